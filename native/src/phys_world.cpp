// The physics world over Bullet: objects (static, kinematic, dynamic), the step, contacts and materials.
// No game logic: the engine's physics module decides what each object is and reads the results back.
#include "phys_internal.h"

// The margin of the object's shape for what the object now is: a dynamic body's or any other's.
static void vxp_fit_margin(btCollisionObject* o)
{
    btRigidBody* b = btRigidBody::upcast(o);
    vxp_shape_fit_margin(o->getCollisionShape(), b && !b->isKinematicObject() && b->getInvMass() > 0);
}

// Two objects that forces never move (static or kinematic) make contacts that nothing reads: the engine sends
// collisions only where a dynamic body takes part. Their pairs are skipped before the narrow phase (a kinematic
// body resting in a mesh otherwise costs a triangle search a step); a trigger among them keeps its overlaps.
struct VxpDispatcher : btCollisionDispatcher
{
    using btCollisionDispatcher::btCollisionDispatcher;

    bool needsCollision(const btCollisionObject* a, const btCollisionObject* b) override
    {
        if (vxp_inert_pair(a, b))
            return false;
        return btCollisionDispatcher::needsCollision(a, b);
    }
};

VXP_API VxpWorld* vxp_world_create(void)
{
    VxpWorld* w = new VxpWorld();
    w->config = new btDefaultCollisionConfiguration();
    w->dispatcher = new VxpDispatcher(w->config);
    w->pairs = new VxpPairCache();
    w->broadphase = new btDbvtBroadphase(w->pairs);
    w->solver = new btSequentialImpulseConstraintSolver();
    w->world = new btDiscreteDynamicsWorld(w->dispatcher, w->broadphase, w->solver, w->config);
    w->world->setGravity(btVector3(0, -9.81f, 0));
    // Transforms are pushed explicitly; Bullet need not recompute every static object's bounds each step.
    w->world->setForceUpdateAllAabbs(false);
    vxp_install_contact_rules(w->world);
    return w;
}

VXP_API void vxp_world_destroy(VxpWorld* w)
{
    if (!w)
        return;
    // Objects are destroyed by their owners first; anything left is removed here without freeing its shape.
    for (int i = w->world->getNumCollisionObjects() - 1; i >= 0; i--)
    {
        btCollisionObject* o = w->world->getCollisionObjectArray()[i];
        w->world->removeCollisionObject(o);
    }
    delete w->world;
    delete w->solver;
    delete w->broadphase;
    delete w->pairs;
    delete w->dispatcher;
    delete w->config;
    delete w;
}

VXP_API void vxp_world_set_gravity(VxpWorld* w, float x, float y, float z)
{
    w->world->setGravity(btVector3(x, y, z));
}

VXP_API void vxp_world_step(VxpWorld* w, float dt)
{
    // One step of exactly dt: the engine's clock decides how many fixed steps a frame has.
    w->world->stepSimulation(dt, 0, dt);
}

VXP_API int vxp_world_object_count(VxpWorld* w) { return w->world->getNumCollisionObjects(); }

// kind: 0 static, 1 kinematic, 2 dynamic.
VXP_API btCollisionObject* vxp_object_create(VxpWorld* w, btCollisionShape* shape, int kind, float mass, int id,
                                             int layer, int mask, int trigger, const float* pos, const float* rot)
{
    btCollisionObject* o;
    btTransform t = vxp_t(pos, rot);
    if (kind == 0)
    {
        o = new btCollisionObject();
        o->setCollisionShape(shape);
        o->setWorldTransform(t);
    }
    else
    {
        btVector3 inertia(0, 0, 0);
        btScalar m = kind == 2 ? mass : 0;
        if (m > 0)
            shape->calculateLocalInertia(m, inertia);
        btRigidBody::btRigidBodyConstructionInfo info(m, nullptr, shape, inertia);
        info.m_startWorldTransform = t;
        btRigidBody* b = new btRigidBody(info);
        if (kind == 1)
        {
            // Kinematic, not static: Bullet then derives its velocity from each move, so it carries what it touches.
            b->setCollisionFlags((b->getCollisionFlags() & ~btCollisionObject::CF_STATIC_OBJECT) |
                                 btCollisionObject::CF_KINEMATIC_OBJECT);
            b->setActivationState(DISABLE_DEACTIVATION);
        }
        o = b;
    }
    VxpMaterial* mat = new VxpMaterial{0.6f, 0.0f, 0, 0};
    o->setUserPointer(mat);
    o->setFriction(mat->friction);
    o->setRestitution(mat->restitution);
    o->setUserIndex(id);
    o->setUserIndex2(layer & 31);
    o->setUserIndex3(trigger ? VXP_FLAG_TRIGGER : 0);
    int flags = o->getCollisionFlags() | vxp_edge_flag(shape);
    if (trigger)
        flags |= btCollisionObject::CF_NO_CONTACT_RESPONSE;
    o->setCollisionFlags(flags);
    vxp_shape_fit_margin(shape, kind == 2 && mass > 0);
    int group = 1 << (layer & 31);
    if (btRigidBody* b = btRigidBody::upcast(o))
        w->world->addRigidBody(b, group, mask);
    else
        w->world->addCollisionObject(o, group, mask);
    return o;
}

static void vxp_remove(VxpWorld* w, btCollisionObject* o)
{
    if (btRigidBody* b = btRigidBody::upcast(o))
        w->world->removeRigidBody(b);
    else
        w->world->removeCollisionObject(o);
}

static void vxp_add(VxpWorld* w, btCollisionObject* o, int group, int mask)
{
    if (btRigidBody* b = btRigidBody::upcast(o))
        w->world->addRigidBody(b, group, mask);
    else
        w->world->addCollisionObject(o, group, mask);
}

VXP_API void vxp_object_destroy(VxpWorld* w, btCollisionObject* o)
{
    if (!o)
        return;
    if (o->getBroadphaseHandle())
        vxp_remove(w, o);
    delete (VxpMaterial*)o->getUserPointer();
    delete o;
}

VXP_API void vxp_object_set_enabled(VxpWorld* w, btCollisionObject* o, int enabled, int layer, int mask)
{
    bool in = o->getBroadphaseHandle() != nullptr;
    if (enabled && !in)
        vxp_add(w, o, 1 << (layer & 31), mask);
    else if (!enabled && in)
        vxp_remove(w, o);
}

VXP_API void vxp_object_set_filter(VxpWorld* w, btCollisionObject* o, int layer, int mask)
{
    o->setUserIndex2(layer & 31);
    if (!o->getBroadphaseHandle())
        return;
    // Re-adding rebuilds the object's pairs under the new filter.
    vxp_remove(w, o);
    vxp_add(w, o, 1 << (layer & 31), mask);
}

VXP_API void vxp_object_set_trigger(btCollisionObject* o, int trigger)
{
    int flags = o->getCollisionFlags();
    if (trigger)
        flags |= btCollisionObject::CF_NO_CONTACT_RESPONSE;
    else
        flags &= ~btCollisionObject::CF_NO_CONTACT_RESPONSE;
    o->setCollisionFlags(flags);
    o->setUserIndex3(trigger ? (o->getUserIndex3() | VXP_FLAG_TRIGGER) : (o->getUserIndex3() & ~VXP_FLAG_TRIGGER));
}

VXP_API void vxp_object_set_listened(btCollisionObject* o, int listened)
{
    int flags = o->getUserIndex3();
    o->setUserIndex3(listened ? (flags | VXP_FLAG_LISTENED) : (flags & ~VXP_FLAG_LISTENED));
}

VXP_API void vxp_object_set_shape(VxpWorld* w, btCollisionObject* o, btCollisionShape* shape)
{
    bool in = o->getBroadphaseHandle() != nullptr;
    int group = in ? o->getBroadphaseHandle()->m_collisionFilterGroup : 0;
    int mask = in ? o->getBroadphaseHandle()->m_collisionFilterMask : 0;
    if (in)
        vxp_remove(w, o);
    o->setCollisionShape(shape);
    o->setCollisionFlags((o->getCollisionFlags() & ~btCollisionObject::CF_CUSTOM_MATERIAL_CALLBACK) |
                         vxp_edge_flag(shape));
    vxp_fit_margin(o);
    if (btRigidBody* b = btRigidBody::upcast(o))
    {
        btScalar inv = b->getInvMass();
        if (inv > 0)
        {
            btScalar m = 1 / inv;
            btVector3 inertia;
            shape->calculateLocalInertia(m, inertia);
            b->setMassProps(m, inertia);
            b->updateInertiaTensor();
        }
    }
    if (in)
        vxp_add(w, o, group, mask);
}

VXP_API void vxp_object_set_material(btCollisionObject* o, float friction, float restitution, int frictionCombine,
                                     int restitutionCombine)
{
    VxpMaterial* m = (VxpMaterial*)o->getUserPointer();
    m->friction = friction;
    m->restitution = restitution;
    m->frictionCombine = frictionCombine;
    m->restitutionCombine = restitutionCombine;
    int modes = ((frictionCombine & VXP_COMBINE_MASK) << VXP_FRICTION_COMBINE_SHIFT) |
                ((restitutionCombine & VXP_COMBINE_MASK) << VXP_RESTITUTION_COMBINE_SHIFT);
    int keep = ~((VXP_COMBINE_MASK << VXP_FRICTION_COMBINE_SHIFT) | (VXP_COMBINE_MASK << VXP_RESTITUTION_COMBINE_SHIFT));
    o->setUserIndex3((o->getUserIndex3() & keep) | modes);
    o->setFriction(friction);
    o->setRestitution(restitution);
}

// Moves an object. A dynamic body keeps its velocity; a kinematic one is moved to the pose by the next step.
VXP_API void vxp_object_set_pose(VxpWorld* w, btCollisionObject* o, const float* pos, const float* rot)
{
    btTransform t = vxp_t(pos, rot);
    if (btRigidBody* b = btRigidBody::upcast(o))
    {
        if (b->isKinematicObject())
        {
            // The interpolation transform keeps the last pose: the step turns the difference into velocity.
            b->setWorldTransform(t);
        }
        else
        {
            b->setCenterOfMassTransform(t);
            b->setInterpolationWorldTransform(t);
            b->activate(true);
        }
    }
    else
    {
        o->setWorldTransform(t);
    }
    if (o->getBroadphaseHandle())
        w->world->updateSingleAabb(o);
}

VXP_API void vxp_object_get_pose(btCollisionObject* o, float* pos, float* rot)
{
    const btTransform& t = o->getWorldTransform();
    const btVector3& p = t.getOrigin();
    btQuaternion q = t.getRotation();
    pos[0] = p.x(); pos[1] = p.y(); pos[2] = p.z();
    rot[0] = q.x(); rot[1] = q.y(); rot[2] = q.z(); rot[3] = q.w();
}

VXP_API void vxp_object_get_aabb(btCollisionObject* o, float* mn, float* mx)
{
    btVector3 a, b;
    o->getCollisionShape()->getAabb(o->getWorldTransform(), a, b);
    mn[0] = a.x(); mn[1] = a.y(); mn[2] = a.z();
    mx[0] = b.x(); mx[1] = b.y(); mx[2] = b.z();
}

// Rigid bodies.

VXP_API void vxp_body_set_mass(btRigidBody* b, float mass, const float* inertia)
{
    btVector3 in(0, 0, 0);
    if (inertia)
        in = vxp_v(inertia);
    else if (mass > 0)
        b->getCollisionShape()->calculateLocalInertia(mass, in);
    b->setMassProps(mass, in);
    b->updateInertiaTensor();
    vxp_fit_margin(b);
}

VXP_API void vxp_body_get_inertia(btRigidBody* b, float* inertia)
{
    btVector3 inv = b->getInvInertiaDiagLocal();
    inertia[0] = inv.x() > 0 ? 1 / inv.x() : 0;
    inertia[1] = inv.y() > 0 ? 1 / inv.y() : 0;
    inertia[2] = inv.z() > 0 ? 1 / inv.z() : 0;
}

VXP_API void vxp_body_set_kinematic(VxpWorld* w, btRigidBody* b, int kinematic, float mass)
{
    bool in = b->getBroadphaseHandle() != nullptr;
    int group = in ? b->getBroadphaseHandle()->m_collisionFilterGroup : 0;
    int mask = in ? b->getBroadphaseHandle()->m_collisionFilterMask : 0;
    if (in)
        w->world->removeRigidBody(b);
    if (kinematic)
    {
        b->setMassProps(0, btVector3(0, 0, 0));
        b->setCollisionFlags((b->getCollisionFlags() & ~btCollisionObject::CF_STATIC_OBJECT) |
                             btCollisionObject::CF_KINEMATIC_OBJECT);
        b->setLinearVelocity(btVector3(0, 0, 0));
        b->setAngularVelocity(btVector3(0, 0, 0));
        b->forceActivationState(DISABLE_DEACTIVATION);
    }
    else
    {
        b->setCollisionFlags(b->getCollisionFlags() & ~btCollisionObject::CF_KINEMATIC_OBJECT);
        vxp_body_set_mass(b, mass, nullptr);
        b->forceActivationState(ACTIVE_TAG);
        b->setDeactivationTime(0);
    }
    vxp_fit_margin(b);
    if (in)
        w->world->addRigidBody(b, group, mask);
}

VXP_API void vxp_body_set_damping(btRigidBody* b, float linear, float angular) { b->setDamping(linear, angular); }

VXP_API void vxp_body_set_gravity(VxpWorld* w, btRigidBody* b, int useGravity)
{
    int flags = b->getFlags();
    if (useGravity)
    {
        b->setFlags(flags & ~BT_DISABLE_WORLD_GRAVITY);
        b->setGravity(w->world->getGravity());
    }
    else
    {
        b->setFlags(flags | BT_DISABLE_WORLD_GRAVITY);
        b->setGravity(btVector3(0, 0, 0));
    }
}

VXP_API void vxp_body_set_velocity(btRigidBody* b, const float* linear, const float* angular)
{
    if (linear)
        b->setLinearVelocity(vxp_v(linear));
    if (angular)
        b->setAngularVelocity(vxp_v(angular));
    if (!b->isKinematicObject())
        b->activate(true);
}

VXP_API void vxp_body_get_velocity(btRigidBody* b, float* linear, float* angular)
{
    const btVector3& l = b->getLinearVelocity();
    const btVector3& a = b->getAngularVelocity();
    linear[0] = l.x(); linear[1] = l.y(); linear[2] = l.z();
    angular[0] = a.x(); angular[1] = a.y(); angular[2] = a.z();
}

VXP_API void vxp_body_get_point_velocity(btRigidBody* b, const float* point, float* out)
{
    btVector3 rel = vxp_v(point) - b->getCenterOfMassPosition();
    btVector3 v = b->getVelocityInLocalPoint(rel);
    out[0] = v.x(); out[1] = v.y(); out[2] = v.z();
}

// mode: 0 force, 1 impulse, 2 velocity change, 5 acceleration. point null: at the centre of mass.
VXP_API void vxp_body_add_force(btRigidBody* b, const float* force, const float* point, int mode)
{
    if (b->isKinematicObject() || b->getInvMass() == 0)
        return;
    btVector3 f = vxp_v(force);
    btVector3 rel = point ? vxp_v(point) - b->getCenterOfMassPosition() : btVector3(0, 0, 0);
    btScalar mass = 1 / b->getInvMass();
    switch (mode)
    {
    case 0: b->applyForce(f, rel); break;
    case 1: b->applyImpulse(f, rel); break;
    case 2: b->applyImpulse(f * mass, rel); break;
    case 5: b->applyForce(f * mass, rel); break;
    default: return;
    }
    b->activate(true);
}

// The forces of a body's wheels, in order, as pairs of a force and the world point it acts at: one call a step for
// all of them, each applied as vxp_body_add_force's mode 0 would.
VXP_API void vxp_body_add_forces(btRigidBody* b, const float* pairs, int count)
{
    if (count <= 0 || b->isKinematicObject() || b->getInvMass() == 0)
        return;
    for (int i = 0; i < count; i++)
    {
        const float* f = pairs + i * 6;
        b->applyForce(vxp_v(f), vxp_v(f + 3) - b->getCenterOfMassPosition());
    }
    b->activate(true);
}

VXP_API void vxp_body_add_torque(btRigidBody* b, const float* torque, int mode)
{
    if (b->isKinematicObject() || b->getInvMass() == 0)
        return;
    btVector3 t = vxp_v(torque);
    switch (mode)
    {
    case 0: b->applyTorque(t); break;
    case 1: b->applyTorqueImpulse(t); break;
    case 2: b->setAngularVelocity(b->getAngularVelocity() + t); break;
    case 5: b->applyTorque(b->getInvInertiaTensorWorld().inverse() * t); break;
    default: return;
    }
    b->activate(true);
}

VXP_API void vxp_body_set_factors(btRigidBody* b, const float* linear, const float* angular)
{
    b->setLinearFactor(vxp_v(linear));
    b->setAngularFactor(vxp_v(angular));
}

VXP_API void vxp_body_set_sleep_threshold(btRigidBody* b, float linear, float angular)
{
    b->setSleepingThresholds(linear, angular);
}

VXP_API int vxp_body_is_sleeping(btRigidBody* b) { return b->getActivationState() == ISLAND_SLEEPING ? 1 : 0; }

// What the write-back after a step reads of one body (the engine's NativePose).
struct VxpPose
{
    int object; // the managed id of the body
    float px, py, pz;
    float rx, ry, rz, rw;
};

// Writes the pose of a body that the last step may have moved: one awake, or one that fell asleep since its last
// record, where it now rests. False for one asleep since then (the step left it where that record put it), and
// for one that no step moves (kinematic, or without mass).
static inline bool vxp_read_pose(btRigidBody* b, VxpPose& out)
{
    if (b->isStaticOrKinematicObject())
        return false;
    bool sleeping = b->getActivationState() == ISLAND_SLEEPING;
    int flags = b->getUserIndex3();
    if (sleeping && (flags & VXP_FLAG_SLEPT))
        return false;
    b->setUserIndex3(sleeping ? flags | VXP_FLAG_SLEPT : flags & ~VXP_FLAG_SLEPT);
    const btTransform& t = b->getWorldTransform();
    const btVector3& p = t.getOrigin();
    btQuaternion q = t.getRotation();
    out.object = b->getUserIndex();
    out.px = p.x(); out.py = p.y(); out.pz = p.z();
    out.rx = q.x(); out.ry = q.y(); out.rz = q.z(); out.rw = q.w();
    return true;
}

// The poses of every body the last step may have moved, in one pass over the world's moving bodies, so that the
// engine writes them back from one buffer rather than asking body by body. -1 - n when the buffer holds fewer
// records than the world's n bodies that are not static: then nothing is read, and the caller grows it and asks
// again.
VXP_API int vxp_world_poses(VxpWorld* w, VxpPose* out, int capacity)
{
    btAlignedObjectArray<btRigidBody*>& bodies = w->world->getNonStaticRigidBodies();
    int count = bodies.size();
    if (count > capacity)
        return -1 - count;
    int n = 0;
    for (int i = 0; i < count; i++)
        if (vxp_read_pose(bodies[i], out[n]))
            n++;
    return n;
}

// One body's record as vxp_world_poses writes it: 1 when written. The benchmark reads the bodies this way, one call
// each, to show what the single pass saves.
VXP_API int vxp_body_read_pose(btRigidBody* b, VxpPose* out) { return vxp_read_pose(b, *out) ? 1 : 0; }

VXP_API void vxp_body_set_sleeping(btRigidBody* b, int sleeping)
{
    if (b->isKinematicObject())
        return;
    if (sleeping)
    {
        b->setLinearVelocity(btVector3(0, 0, 0));
        b->setAngularVelocity(btVector3(0, 0, 0));
        b->forceActivationState(ISLAND_SLEEPING);
    }
    else
    {
        b->forceActivationState(ACTIVE_TAG);
        b->setDeactivationTime(0);
    }
}

VXP_API void vxp_body_set_ccd(btRigidBody* b, float motionThreshold, float sweptRadius)
{
    b->setCcdMotionThreshold(motionThreshold);
    b->setCcdSweptSphereRadius(sweptRadius);
}

// Contacts after a step: one record per touching manifold point of the pairs where a side is listened to.
struct VxpContact
{
    int a, b;          // managed ids
    int indexA, indexB; // compound child (or triangle) index on each side
    float px, py, pz;   // point on b... the world point midway between the two surfaces
    float nx, ny, nz;   // normal pointing from b to a
    float impulse;
    float separation;
};

VXP_API int vxp_world_contacts(VxpWorld* w, VxpContact* out, int capacity)
{
    int n = 0;
    int manifolds = w->dispatcher->getNumManifolds();
    for (int i = 0; i < manifolds; i++)
    {
        btPersistentManifold* m = w->dispatcher->getManifoldByIndexInternal(i);
        const btCollisionObject* a = m->getBody0();
        const btCollisionObject* b = m->getBody1();
        if (((a->getUserIndex3() | b->getUserIndex3()) & VXP_FLAG_LISTENED) == 0)
            continue;
        for (int j = 0; j < m->getNumContacts(); j++)
        {
            const btManifoldPoint& p = m->getContactPoint(j);
            if (p.getDistance() > 0.01f)
                continue;
            if (n >= capacity)
                return -1 - n; // the caller grows its buffer and asks again
            VxpContact& c = out[n++];
            c.a = a->getUserIndex();
            c.b = b->getUserIndex();
            c.indexA = p.m_index0;
            c.indexB = p.m_index1;
            btVector3 mid = (p.getPositionWorldOnA() + p.getPositionWorldOnB()) * btScalar(0.5);
            c.px = mid.x(); c.py = mid.y(); c.pz = mid.z();
            c.nx = p.m_normalWorldOnB.x(); c.ny = p.m_normalWorldOnB.y(); c.nz = p.m_normalWorldOnB.z();
            c.impulse = p.getAppliedImpulse();
            c.separation = p.getDistance();
        }
    }
    return n;
}
