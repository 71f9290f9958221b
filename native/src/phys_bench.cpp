// Worlds of the library for the physics benchmark to step beside the engine's, built from the same height field and
// box positions: a plain one of the library's defaults throughout (collision configuration, dynamic tree
// broadphase, sequential impulse solver, 0.04 margins, no contact rules), and one that adds to those defaults the
// engine's contact rules and the scene's materials and damping as the engine hands them over (phys_contacts.h), so
// that the step compares what the engine's own world adds with and without the rules it shares.
#include "phys_internal.h"

#include <BulletCollision/CollisionShapes/btHeightfieldTerrainShape.h>

#include <vector>

// The contact points a world's last step left touching, as the engine's contact events gather them.
static int vxp_contacts(btCollisionDispatcher* d)
{
    int n = 0;
    for (int i = 0; i < d->getNumManifolds(); i++)
    {
        const btPersistentManifold* m = d->getManifoldByIndexInternal(i);
        for (int j = 0; j < m->getNumContacts(); j++)
            if (m->getContactPoint(j).getDistance() <= 0.01f)
                n++;
    }
    return n;
}

// Touching contact points in a world after its last step, to compare what the worlds saw.
VXP_API int vxp_bench_world_contacts(VxpWorld* w) { return vxp_contacts(w->dispatcher); }

struct VxpPlainWorld
{
    btDefaultCollisionConfiguration config;
    btCollisionDispatcher dispatcher{&config};
    btDbvtBroadphase broadphase;
    btSequentialImpulseConstraintSolver solver;
    btDiscreteDynamicsWorld world{&dispatcher, &broadphase, &solver, &config};
    std::vector<float> heights;
    btHeightfieldTerrainShape* field = nullptr;
    btTriangleInfoMap* edges = nullptr;
    btBoxShape box{btVector3(0.5f, 0.5f, 0.5f)};
    std::vector<btCollisionObject*> objects;
};

// Flags for an object of the plain world. The combine callbacks are the library's globals, installed for every
// world of the process once the engine's is made: multiplying both ways is the library's own default.
static const int kPlainModes = (1 << VXP_FRICTION_COMBINE_SHIFT) | (1 << VXP_RESTITUTION_COMBINE_SHIFT);

// heights: width x length samples, one metre apart, centred on (cx, cy, cz); boxes: count positions of unit boxes
// of mass 1 that never sleep. rules: 0 for the library's defaults; 1 for the engine's contact rules, with friction,
// restitution (both combined by average) and the bodies' angular damping as given.
VXP_API VxpPlainWorld* vxp_bench_plain_world_create(int width, int length, const float* heights, float minHeight,
                                                     float maxHeight, const float* centre, int count,
                                                     const float* positions, int rules, float friction,
                                                     float restitution, float angularDamping)
{
    VxpPlainWorld* w = new VxpPlainWorld();
    w->world.setGravity(btVector3(0, -9.81f, 0));
    w->heights.assign(heights, heights + (size_t)width * length);
    if (rules)
    {
        vxp_install_contact_rules(&w->world);
        w->field = vxp_height_field_new(width, length, w->heights.data(), 1, 1, minHeight, maxHeight, &w->edges);
    }
    else
    {
        w->field = new btHeightfieldTerrainShape(width, length, w->heights.data(), 1, minHeight, maxHeight, 1,
                                                 PHY_FLOAT, false);
    }
    btCollisionObject* ground = new btCollisionObject();
    ground->setCollisionShape(w->field);
    ground->setWorldTransform(btTransform(btQuaternion::getIdentity(), btVector3(centre[0], centre[1], centre[2])));
    w->objects.push_back(ground);
    btVector3 inertia;
    w->box.calculateLocalInertia(1, inertia);
    for (int i = 0; i < count; i++)
    {
        btRigidBody::btRigidBodyConstructionInfo info(1, nullptr, &w->box, inertia);
        info.m_startWorldTransform =
            btTransform(btQuaternion::getIdentity(), btVector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]));
        btRigidBody* b = new btRigidBody(info);
        b->setSleepingThresholds(0, 0);
        if (rules)
            b->setDamping(0, angularDamping);
        w->objects.push_back(b);
    }
    for (btCollisionObject* o : w->objects)
    {
        if (rules)
        {
            o->setUserIndex3(0);
            o->setCollisionFlags(o->getCollisionFlags() | vxp_edge_flag(o->getCollisionShape()));
            o->setFriction(friction);
            o->setRestitution(restitution);
        }
        else
        {
            o->setUserIndex3(kPlainModes);
        }
        if (btRigidBody* b = btRigidBody::upcast(o))
            w->world.addRigidBody(b);
        else
            w->world.addCollisionObject(o);
    }
    return w;
}

VXP_API void vxp_bench_plain_world_step(VxpPlainWorld* w, float dt) { w->world.stepSimulation(dt, 0, dt); }

VXP_API int vxp_bench_plain_world_contacts(VxpPlainWorld* w) { return vxp_contacts(&w->dispatcher); }

VXP_API void vxp_bench_plain_world_destroy(VxpPlainWorld* w)
{
    if (!w)
        return;
    for (btCollisionObject* o : w->objects)
    {
        w->world.removeCollisionObject(o);
        delete o;
    }
    delete w->field;
    delete w->edges;
    delete w;
}

// The floor of the pile benchmark: count unit boxes without bodies at one spot in a world of the library's
// defaults, one collision pass, then the world taken down whole, which drops every pair at once instead of object
// by object. Answers the pairs made.
VXP_API int vxp_bench_plain_pile(int count)
{
    VxpPlainWorld* w = new VxpPlainWorld();
    for (int i = 0; i < count; i++)
    {
        btCollisionObject* o = new btCollisionObject();
        o->setCollisionShape(&w->box);
        w->world.addCollisionObject(o);
        w->objects.push_back(o);
    }
    w->world.performDiscreteCollisionDetection();
    int pairs = w->broadphase.getOverlappingPairCache()->getNumOverlappingPairs();
    std::vector<btCollisionObject*> objects;
    objects.swap(w->objects);
    delete w;
    for (btCollisionObject* o : objects)
        delete o;
    return pairs;
}
