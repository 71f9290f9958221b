// The physics benchmark's peer: a program of its own on the installed Bullet. It builds the scene the benchmark
// wrote (a height field and unit boxes of mass 1 that never sleep) in a world of the library's defaults with the
// engine's contact rules, compiled from the engine's own source of them (phys_contacts.h: the same callbacks, the
// same flags and the same inner-edge information on the height field), and the scene's materials and damping as
// the engine hands them over; nothing else of the engine is in it. It steps the world one 1/30 s step for each
// "step" line read on its input and answers each with the step's time in nanoseconds and the contact points the
// step left touching, counted after the step is timed (the engine gathers none where nobody listens, as here).
// Stepping on request lets the benchmark alternate this program's steps with its own, so that the machine's load
// falls on both alike.
//
// Scene file (text, whitespace-separated): width length minHeight maxHeight centreX centreY centreZ count friction
// restitution angularDamping, then width x length heights (rows along z, x fastest, one metre apart), then count
// box centres (x y z).
#include "phys_contacts.h"

#include <chrono>
#include <cstdio>
#include <cstring>
#include <fstream>
#include <iostream>
#include <string>
#include <vector>

int main(int argc, char** argv)
{
    if (argc != 2)
    {
        std::fprintf(stderr, "usage: boxes SCENE\n");
        return 2;
    }
    std::ifstream in(argv[1]);
    int width = 0, length = 0, count = 0;
    float low = 0, high = 0, cx = 0, cy = 0, cz = 0, friction = 0, restitution = 0, angularDamping = 0;
    if (!(in >> width >> length >> low >> high >> cx >> cy >> cz >> count >> friction >> restitution >>
          angularDamping) ||
        width < 2 || length < 2 || width > 4096 || length > 4096 || count < 0 || count > 1000000)
    {
        std::fprintf(stderr, "%s: not a scene (a bad or missing header)\n", argv[1]);
        return 1;
    }
    std::vector<float> heights((size_t)width * length);
    for (float& h : heights)
        if (!(in >> h))
        {
            std::fprintf(stderr, "%s: fewer heights than %d x %d\n", argv[1], width, length);
            return 1;
        }
    std::vector<btVector3> positions(count);
    for (btVector3& p : positions)
    {
        float x, y, z;
        if (!(in >> x >> y >> z))
        {
            std::fprintf(stderr, "%s: fewer box positions than %d\n", argv[1], count);
            return 1;
        }
        p = btVector3(x, y, z);
    }

    btDefaultCollisionConfiguration config;
    btCollisionDispatcher dispatcher(&config);
    btDbvtBroadphase broadphase;
    btSequentialImpulseConstraintSolver solver;
    btDiscreteDynamicsWorld world(&dispatcher, &broadphase, &solver, &config);
    world.setGravity(btVector3(0, -9.81f, 0));

    vxp_install_contact_rules(&world);

    btTriangleInfoMap* edges = nullptr;
    btHeightfieldTerrainShape* field = vxp_height_field_new(width, length, heights.data(), 1, 1, low, high, &edges);
    btCollisionObject ground;
    ground.setCollisionShape(field);
    ground.setWorldTransform(btTransform(btQuaternion::getIdentity(), btVector3(cx, cy, cz)));
    // Flags as the engine gives an object: no trigger, both combine modes average, and the inner-edge callback
    // for a shape with triangles.
    ground.setUserIndex3(0);
    ground.setCollisionFlags(ground.getCollisionFlags() | vxp_edge_flag(field));
    ground.setFriction(friction);
    ground.setRestitution(restitution);
    world.addCollisionObject(&ground);

    btBoxShape box(btVector3(0.5f, 0.5f, 0.5f));
    btVector3 inertia;
    box.calculateLocalInertia(1, inertia);
    std::vector<btRigidBody*> bodies;
    for (const btVector3& p : positions)
    {
        btRigidBody::btRigidBodyConstructionInfo info(1, nullptr, &box, inertia);
        info.m_startWorldTransform = btTransform(btQuaternion::getIdentity(), p);
        btRigidBody* b = new btRigidBody(info);
        b->setSleepingThresholds(0, 0);
        b->setDamping(0, angularDamping);
        b->setUserIndex3(0);
        b->setCollisionFlags(b->getCollisionFlags() | vxp_edge_flag(&box));
        b->setFriction(friction);
        b->setRestitution(restitution);
        world.addRigidBody(b);
        bodies.push_back(b);
    }

    std::ios::sync_with_stdio(false);
    std::string line;
    while (std::getline(std::cin, line))
    {
        if (line != "step")
            break;
        auto start = std::chrono::steady_clock::now();
        world.stepSimulation(1.0f / 30.0f, 0, 1.0f / 30.0f);
        auto ns = std::chrono::duration_cast<std::chrono::nanoseconds>(std::chrono::steady_clock::now() - start);
        int touching = 0;
        for (int i = 0; i < dispatcher.getNumManifolds(); i++)
        {
            const btPersistentManifold* m = dispatcher.getManifoldByIndexInternal(i);
            for (int j = 0; j < m->getNumContacts(); j++)
                if (m->getContactPoint(j).getDistance() <= 0.01f)
                    touching++;
        }
        std::cout << ns.count() << ' ' << touching << '\n' << std::flush;
    }
    for (btRigidBody* b : bodies)
    {
        world.removeRigidBody(b);
        delete b;
    }
    world.removeCollisionObject(&ground);
    delete field;
    delete edges;
    return 0;
}
