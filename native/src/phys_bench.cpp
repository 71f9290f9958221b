// A plain Bullet world for the physics benchmark to step beside the engine's: the library's defaults throughout
// (collision configuration, dynamic tree broadphase, sequential impulse solver, 0.04 margins, no contact
// callback), built from the same height field and box positions, so that the two steps compare the world's
// configuration and nothing else.
#include "phys_internal.h"

#include <BulletCollision/CollisionShapes/btHeightfieldTerrainShape.h>

#include <vector>

static int vxp_contacts(btCollisionDispatcher* d)
{
    int n = 0;
    for (int i = 0; i < d->getNumManifolds(); i++)
        n += d->getManifoldByIndexInternal(i)->getNumContacts();
    return n;
}

// Contact points in a world after its last step, to compare what the two worlds saw.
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
    btBoxShape box{btVector3(0.5f, 0.5f, 0.5f)};
    std::vector<btCollisionObject*> objects;
};

// heights: width x length samples, one metre apart, centred on (cx, cy, cz); boxes: count positions of unit boxes
// of mass 1 that never sleep.
VXP_API VxpPlainWorld* vxp_bench_plain_world_create(int width, int length, const float* heights, float minHeight,
                                                     float maxHeight, const float* centre, int count,
                                                     const float* positions)
{
    VxpPlainWorld* w = new VxpPlainWorld();
    w->world.setGravity(btVector3(0, -9.81f, 0));
    w->heights.assign(heights, heights + (size_t)width * length);
    w->field = new btHeightfieldTerrainShape(width, length, w->heights.data(), 1, minHeight, maxHeight, 1, PHY_FLOAT,
                                             false);
    btCollisionObject* ground = new btCollisionObject();
    ground->setCollisionShape(w->field);
    ground->setWorldTransform(btTransform(btQuaternion::getIdentity(), btVector3(centre[0], centre[1], centre[2])));
    w->world.addCollisionObject(ground);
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
        w->world.addRigidBody(b);
        w->objects.push_back(b);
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
