// How the physics world makes its contacts: the callbacks it installs in the library (friction and bounce
// combined by the objects' modes, inner-edge smoothing on meshes and height fields, stale points on them dropped
// before each step), the flags an object carries for them, and the height field with the edge information the
// smoothing reads. Header only, on the library alone, so that the physics benchmark's standalone peer program
// compiles the very same rules into a world of its own.
#ifndef VX_PHYS_CONTACTS_H
#define VX_PHYS_CONTACTS_H

#include <btBulletCollisionCommon.h>
#include <btBulletDynamicsCommon.h>

#include <BulletCollision/CollisionDispatch/btInternalEdgeUtility.h>
#include <BulletCollision/CollisionShapes/btHeightfieldTerrainShape.h>
#include <BulletCollision/CollisionShapes/btTriangleShape.h>

// Object flags kept in btCollisionObject::getUserIndex3, and beside them the object's two combine modes (two bits
// each), where the contact callbacks find them without reaching for the object's material record. A new object
// holds -1 there: whoever adds one sets its flags first.
enum
{
    VXP_FLAG_TRIGGER = 1,
    VXP_FRICTION_COMBINE_SHIFT = 1,
    VXP_RESTITUTION_COMBINE_SHIFT = 3,
    VXP_COMBINE_MASK = 3,
    // Something on the engine's side hears this object's contacts: only such objects' contacts are gathered.
    VXP_FLAG_LISTENED = 1 << 5,
    // The body slept when its pose was last handed to the engine (vxp_world_poses): while it sleeps on, the engine
    // holds its pose already.
    VXP_FLAG_SLEPT = 1 << 6,
};

static inline btScalar vxp_combine(btScalar a, btScalar b, int mode)
{
    switch (mode)
    {
    case 1: return a * b;
    case 2: return a < b ? a : b;
    case 3: return a > b ? a : b;
    default: return (a + b) * btScalar(0.5);
    }
}

// The higher of two combine modes wins, so that maximum beats minimum beats multiply beats average.
// The modes sit in the objects' flags: this runs for every contact point of every step.
static inline int vxp_mode(const btCollisionObject* a, const btCollisionObject* b, bool friction)
{
    int shift = friction ? VXP_FRICTION_COMBINE_SHIFT : VXP_RESTITUTION_COMBINE_SHIFT;
    int x = (a->getUserIndex3() >> shift) & VXP_COMBINE_MASK;
    int y = (b->getUserIndex3() >> shift) & VXP_COMBINE_MASK;
    return x > y ? x : y;
}

// Friction and restitution combine by the two objects' modes for every contact the library makes, as it computes
// them, so that no object needs a contact callback for its material.
static inline btScalar vxp_combined_friction(const btCollisionObject* a, const btCollisionObject* b)
{
    return vxp_combine(a->getFriction(), b->getFriction(), vxp_mode(a, b, true));
}

static inline btScalar vxp_combined_restitution(const btCollisionObject* a, const btCollisionObject* b)
{
    return vxp_combine(a->getRestitution(), b->getRestitution(), vxp_mode(a, b, false));
}

// Smooths the normals of contacts on inner edges of meshes and height fields, so that a body sliding across a seam
// between two flat triangles is not kicked up by the edge between them. Only objects whose shape has triangles ask
// for it (see vxp_edge_flag).
// Whether a contact's normal is already its triangle's own face normal, pointing out of the front face: the
// contact lies on the face itself, where the inner-edge fix-up has nothing to turn, and its cost (the neighbours'
// edges looked up and compared for every point of every step) is most of what a body resting on a height field
// costs to step. Within a few millionths: the normals are single precision.
static inline bool vxp_on_face(const btManifoldPoint& cp, const btCollisionObjectWrapper* tri, bool triIsB)
{
    const btTriangleShape* t = static_cast<const btTriangleShape*>(tri->getCollisionShape());
    btVector3 n = (t->m_vertices1[1] - t->m_vertices1[0]).cross(t->m_vertices1[2] - t->m_vertices1[0]);
    n = tri->getWorldTransform().getBasis() * n;
    btScalar d = n.dot(cp.m_normalWorldOnB);
    if (!triIsB)
        d = -d;
    return d > 0 && d * d >= n.length2() * btScalar(0.999999);
}

static inline bool vxp_contact_added(btManifoldPoint& cp, const btCollisionObjectWrapper* w0, int part0, int index0,
                                     const btCollisionObjectWrapper* w1, int part1, int index1)
{
    if (w1->getCollisionShape()->getShapeType() == TRIANGLE_SHAPE_PROXYTYPE)
    {
        if (vxp_on_face(cp, w1, true))
            return true;
        btAdjustInternalEdgeContacts(cp, w1, w0, part1, index1);
    }
    else if (w0->getCollisionShape()->getShapeType() == TRIANGLE_SHAPE_PROXYTYPE)
    {
        if (vxp_on_face(cp, w0, false))
            return true;
        btAdjustInternalEdgeContacts(cp, w0, w1, part0, index0);
    }
    return true;
}

// The contact callback flag for an object of this shape: set for shapes that can hold triangles (meshes, height
// fields, compounds of them), clear for convex shapes, whose contacts have no inner edges to smooth.
static inline int vxp_edge_flag(const btCollisionShape* shape)
{
    return shape && (shape->isConcave() || shape->isCompound()) ? btCollisionObject::CF_CUSTOM_MATERIAL_CALLBACK : 0;
}

// Before each step's collision detection, the contact points that drifted apart on meshes and height fields are
// dropped, as the library does for the children of a compound: a body's single shape is its own, not a compound
// of one, and without this a box sliding over the seams of a mesh keeps a stale point on the edge it crossed,
// which kicks it up.
static inline void vxp_pre_step(btDynamicsWorld* world, btScalar)
{
    btDispatcher* d = world->getDispatcher();
    int n = d->getNumManifolds();
    for (int i = 0; i < n; i++)
    {
        btPersistentManifold* m = d->getManifoldByIndexInternal(i);
        if (m->getNumContacts() == 0)
            continue;
        const btCollisionObject* a = m->getBody0();
        const btCollisionObject* b = m->getBody1();
        if (!a->getCollisionShape()->isConcave() && !b->getCollisionShape()->isConcave())
            continue;
        m->refreshContactPoints(a->getWorldTransform(), b->getWorldTransform());
    }
}

// Installs the contact rules in a world. The contact and combine callbacks are the library's globals: every world
// of the process shares them.
static inline void vxp_install_contact_rules(btDiscreteDynamicsWorld* world)
{
    world->setInternalTickCallback(vxp_pre_step, nullptr, true);
    gContactAddedCallback = vxp_contact_added;
    gCalculateCombinedFrictionCallback = vxp_combined_friction;
    gCalculateCombinedRestitutionCallback = vxp_combined_restitution;
}

// A height field of width x length samples (row by row along z, x fastest), cells of cellX by cellZ metres, over
// heights the caller keeps, with the inner-edge information the smoothing reads in *edges (the caller frees both,
// the shape first). The library centres it on its bounds: the owner places it at the centre of the sampled area
// and height range.
static inline btHeightfieldTerrainShape* vxp_height_field_new(int width, int length, const float* heights, float cellX,
                                                              float cellZ, float minHeight, float maxHeight,
                                                              btTriangleInfoMap** edges)
{
    btHeightfieldTerrainShape* s =
        new btHeightfieldTerrainShape(width, length, heights, 1, minHeight, maxHeight, 1, PHY_FLOAT, false);
    s->setLocalScaling(btVector3(cellX, 1, cellZ));
    s->buildAccelerator();
    *edges = new btTriangleInfoMap();
    btGenerateInternalEdgeInfo(s, *edges);
    return s;
}

#endif
