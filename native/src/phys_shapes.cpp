// Collision shapes: primitives, convex hulls, triangle meshes and height fields (both with inner-edge
// information, so that contacts across seams keep the surface's normal), and compounds of them.
#include "phys_internal.h"

#include <BulletCollision/CollisionDispatch/btInternalEdgeUtility.h>
#include <BulletCollision/CollisionShapes/btHeightfieldTerrainShape.h>
#include <cstring>

// Margins. Bullet's default margin of 0.04 would round box corners by as much as a character's contact skin,
// so boxes and hulls keep a thin one; spheres and capsules carry their radius as margin and are exact.
static const btScalar kConvexMargin = btScalar(0.004);

// A box of a dynamic body takes the library's own margin instead (0.04, at most a tenth of its smallest half
// extent), its outer surface still exact: resting boxes then stay within the margin of what they touch, where
// the thin one lets them sink past it every step into the far costlier penetration search, which made a world
// of settling boxes a third slower. A rounded corner of a few centimetres on a body that moves shows nowhere,
// while the level's static and kinematic boxes, which characters walk along, keep the thin margin.
static const btScalar kMovingBoxMargin = btScalar(0.04);

static void vxp_box_margin(btBoxShape* box, btScalar margin)
{
    btVector3 outer = box->getImplicitShapeDimensions() + btVector3(box->getMargin(), box->getMargin(), box->getMargin());
    btScalar smallest = outer.x() < outer.y() ? (outer.x() < outer.z() ? outer.x() : outer.z())
                                              : (outer.y() < outer.z() ? outer.y() : outer.z());
    if (margin > smallest * btScalar(0.1))
        margin = smallest * btScalar(0.1);
    if (margin < kConvexMargin)
        margin = kConvexMargin;
    box->setMargin(margin);
    // btBoxShape keeps its half extents less the margin; set them again so the outer surface is exact.
    box->setImplicitShapeDimensions(outer - btVector3(margin, margin, margin));
}

void vxp_shape_fit_margin(btCollisionShape* shape, bool moving)
{
    if (!shape)
        return;
    if (shape->getShapeType() == BOX_SHAPE_PROXYTYPE)
    {
        btBoxShape* box = (btBoxShape*)shape;
        // The outer surface, the bounds and the inertia stay as they were.
        vxp_box_margin(box, moving ? kMovingBoxMargin : kConvexMargin);
    }
    else if (shape->isCompound())
    {
        btCompoundShape* compound = (btCompoundShape*)shape;
        for (int i = 0; i < compound->getNumChildShapes(); i++)
            vxp_shape_fit_margin(compound->getChildShape(i), moving);
        compound->recalculateLocalAabb();
    }
}

static void vxp_attach(btCollisionShape* s, VxpShapeData* d) { s->setUserPointer(d); }

VXP_API btCollisionShape* vxp_shape_box(float hx, float hy, float hz)
{
    btBoxShape* s = new btBoxShape(btVector3(hx, hy, hz));
    s->setMargin(kConvexMargin);
    // btBoxShape keeps its half extents less the margin; set them again so the outer surface is exact.
    s->setImplicitShapeDimensions(btVector3(hx, hy, hz) - btVector3(kConvexMargin, kConvexMargin, kConvexMargin));
    return s;
}

VXP_API btCollisionShape* vxp_shape_sphere(float r) { return new btSphereShape(r); }

// height: the length of the straight part between the two sphere centres. axis 0 x, 1 y, 2 z.
VXP_API btCollisionShape* vxp_shape_capsule(float r, float height, int axis)
{
    if (axis == 0)
        return new btCapsuleShapeX(r, height);
    if (axis == 2)
        return new btCapsuleShapeZ(r, height);
    return new btCapsuleShape(r, height);
}

VXP_API btCollisionShape* vxp_shape_convex(const float* points, int count)
{
    btConvexHullShape* s = new btConvexHullShape(points, count, sizeof(float) * 3);
    s->setMargin(kConvexMargin);
    s->optimizeConvexHull();
    s->recalcLocalAabb();
    return s;
}

// A static triangle mesh. The caller has checked the indices and refused degenerate triangles.
VXP_API btCollisionShape* vxp_shape_mesh(const float* vertices, int vertexCount, const int* indices, int indexCount)
{
    if (vertexCount <= 0 || indexCount < 3 || indexCount % 3 != 0)
        return nullptr;
    for (int i = 0; i < indexCount; i++)
        if (indices[i] < 0 || indices[i] >= vertexCount)
            return nullptr;
    VxpShapeData* d = new VxpShapeData();
    d->vertices = new float[vertexCount * 3];
    d->indices = new int[indexCount];
    std::memcpy(d->vertices, vertices, sizeof(float) * 3 * vertexCount);
    std::memcpy(d->indices, indices, sizeof(int) * indexCount);
    d->mesh = new btTriangleIndexVertexArray(indexCount / 3, d->indices, sizeof(int) * 3, vertexCount, d->vertices,
                                             sizeof(float) * 3);
    btBvhTriangleMeshShape* s = new btBvhTriangleMeshShape(d->mesh, true, true);
    d->edges = new btTriangleInfoMap();
    btGenerateInternalEdgeInfo(s, d->edges);
    vxp_attach(s, d);
    return s;
}

// A height field of width x length samples (row by row along z, x fastest), cells of cellX by cellZ metres.
// Bullet centres it on its bounds: the owner places it at the centre of the sampled area and height range.
VXP_API btCollisionShape* vxp_shape_heightfield(int width, int length, const float* heights, float cellX,
                                                float cellZ, float minHeight, float maxHeight)
{
    if (width < 2 || length < 2)
        return nullptr;
    VxpShapeData* d = new VxpShapeData();
    d->heights = new float[(size_t)width * length];
    std::memcpy(d->heights, heights, sizeof(float) * (size_t)width * length);
    btHeightfieldTerrainShape* s =
        vxp_height_field_new(width, length, d->heights, cellX, cellZ, minHeight, maxHeight, &d->edges);
    vxp_attach(s, d);
    return s;
}

// A compound of children, each at a pose given as position (3 floats) and rotation (4 floats).
VXP_API btCollisionShape* vxp_shape_compound(int count, btCollisionShape** children, const float* poses)
{
    btCompoundShape* s = new btCompoundShape(true, count);
    for (int i = 0; i < count; i++)
        s->addChildShape(vxp_t(poses + i * 7, poses + i * 7 + 3), children[i]);
    return s;
}

// Frees a shape and what it owns; a compound's children are freed by their own owners.
VXP_API void vxp_shape_destroy(btCollisionShape* s)
{
    if (!s)
        return;
    VxpShapeData* d = (VxpShapeData*)s->getUserPointer();
    if (s->getShapeType() == TRIANGLE_MESH_SHAPE_PROXYTYPE)
        ((btBvhTriangleMeshShape*)s)->setTriangleInfoMap(nullptr);
    if (s->getShapeType() == TERRAIN_SHAPE_PROXYTYPE)
        ((btHeightfieldTerrainShape*)s)->setTriangleInfoMap(nullptr);
    delete s;
    if (d)
    {
        delete d->edges;
        delete d->mesh;
        delete[] d->heights;
        delete[] d->vertices;
        delete[] d->indices;
        delete d;
    }
}

VXP_API void vxp_shape_get_aabb(btCollisionShape* s, const float* pos, const float* rot, float* mn, float* mx)
{
    btVector3 a, b;
    s->getAabb(vxp_t(pos, rot), a, b);
    mn[0] = a.x(); mn[1] = a.y(); mn[2] = a.z();
    mx[0] = b.x(); mx[1] = b.y(); mx[2] = b.z();
}
