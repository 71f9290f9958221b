// Queries: rays, shape sweeps, overlaps, closest points and penetration, into caller buffers.
// They walk the broadphase trees with a stack of their own thread and touch no shared scratch state, so any
// number of threads may query at once while no one changes the world.
#include "phys_internal.h"

#include <BulletCollision/CollisionShapes/btTriangleShape.h>
#include <BulletCollision/NarrowPhaseCollision/btGjkEpaPenetrationDepthSolver.h>
#include <BulletCollision/NarrowPhaseCollision/btGjkPairDetector.h>
#include <BulletCollision/NarrowPhaseCollision/btPointCollector.h>
#include <BulletCollision/NarrowPhaseCollision/btRaycastCallback.h>
#include <BulletCollision/NarrowPhaseCollision/btVoronoiSimplexSolver.h>

namespace {

thread_local btAlignedObjectArray<const btDbvtNode*> t_stack;

// Collects candidates along a ray or swept box from both broadphase trees.
template <typename F>
struct LeafVisitor : btDbvt::ICollide
{
    F& f;
    explicit LeafVisitor(F& fn) : f(fn) {}
    void Process(const btDbvtNode* leaf) override
    {
        btBroadphaseProxy* proxy = (btBroadphaseProxy*)leaf->data;
        f((btCollisionObject*)proxy->m_clientObject);
    }
};

template <typename F>
void vxp_walk_ray(VxpWorld* w, const btVector3& from, const btVector3& to, const btVector3& aabbMin,
                  const btVector3& aabbMax, F&& f)
{
    btVector3 dir = to - from;
    btVector3 n = dir.fuzzyZero() ? btVector3(1, 0, 0) : dir.normalized();
    btVector3 inv(n[0] == 0 ? BT_LARGE_FLOAT : 1 / n[0], n[1] == 0 ? BT_LARGE_FLOAT : 1 / n[1],
                  n[2] == 0 ? BT_LARGE_FLOAT : 1 / n[2]);
    unsigned int signs[3] = {inv[0] < 0, inv[1] < 0, inv[2] < 0};
    btScalar lambda = n.dot(dir);
    LeafVisitor<F> visitor(f);
    btDbvtBroadphase* bp = w->broadphase;
    if (t_stack.capacity() < 128)
        t_stack.reserve(128);
    for (int s = 0; s < 2; s++)
        if (bp->m_sets[s].m_root)
            bp->m_sets[s].rayTestInternal(bp->m_sets[s].m_root, from, to, inv, signs, lambda, aabbMin, aabbMax,
                                          t_stack, visitor);
}

template <typename F>
void vxp_walk_aabb(VxpWorld* w, const btVector3& mn, const btVector3& mx, F&& f)
{
    btDbvtVolume volume = btDbvtVolume::FromMM(mn, mx);
    LeafVisitor<F> visitor(f);
    btDbvtBroadphase* bp = w->broadphase;
    for (int s = 0; s < 2; s++)
        if (bp->m_sets[s].m_root)
            bp->m_sets[s].collideTV(bp->m_sets[s].m_root, volume, visitor);
}

// The hit list of one query: the nearest only, or the nearest per collider (object and compound child).
struct HitList
{
    VxpHit* hits;
    int capacity;
    int count = 0;
    bool nearestOnly;
    int overflow = 0;

    void add(const btCollisionObject* o, int child, int triangle, float distance, const btVector3& p,
             const btVector3& n)
    {
        int id = o->getUserIndex();
        if (nearestOnly)
        {
            if (count == 1 && hits[0].distance <= distance)
                return;
            write(hits[0], id, child, triangle, distance, p, n);
            count = 1;
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (hits[i].object == id && hits[i].child == child)
            {
                if (distance < hits[i].distance)
                    write(hits[i], id, child, triangle, distance, p, n);
                return;
            }
        }
        if (count >= capacity)
        {
            overflow++;
            return;
        }
        write(hits[count++], id, child, triangle, distance, p, n);
    }

    bool has(const btCollisionObject* o, int child) const
    {
        int id = o->getUserIndex();
        for (int i = 0; i < count; i++)
            if (hits[i].object == id && (child < 0 || hits[i].child == child))
                return true;
        return false;
    }

    static void write(VxpHit& h, int id, int child, int triangle, float d, const btVector3& p, const btVector3& n)
    {
        h.object = id;
        h.child = child;
        h.triangle = triangle;
        h.distance = d;
        h.px = p.x(); h.py = p.y(); h.pz = p.z();
        h.nx = n.x(); h.ny = n.y(); h.nz = n.z();
    }
};

// Which part of an object a hit struck: a compound's child, or a triangle of a mesh (-1 for none).
inline void vxp_hit_part(const btCollisionObject* object, const btCollisionWorld::LocalShapeInfo* info,
                         int& child, int& triangle)
{
    child = -1;
    triangle = -1;
    if (!info)
        return;
    if (info->m_shapePart == -1 && object->getCollisionShape()->getShapeType() == COMPOUND_SHAPE_PROXYTYPE)
        child = info->m_triangleIndex;
    else
        triangle = info->m_triangleIndex;
}

// A hit's normal in world space, of unit length.
inline btVector3 vxp_hit_normal(const btCollisionObject* object, const btVector3& normal, bool inWorldSpace)
{
    btVector3 n = inWorldSpace ? normal : object->getWorldTransform().getBasis() * normal;
    n.safeNormalize();
    return n;
}

struct RayCallback : btCollisionWorld::RayResultCallback
{
    const btCollisionObject* object = nullptr;
    btVector3 from, to;
    HitList* list;
    float length;
    // The compound child being tested on its own (-1: the object's whole shape).
    int child = -1;

    btScalar addSingleResult(btCollisionWorld::LocalRayResult& r, bool normalInWorldSpace) override
    {
        int child, triangle;
        vxp_hit_part(object, r.m_localShapeInfo, child, triangle);
        if (this->child >= 0)
            child = this->child;
        btVector3 n = vxp_hit_normal(object, r.m_hitNormalLocal, normalInWorldSpace);
        float d = r.m_hitFraction * length;
        btVector3 p = from.lerp(to, r.m_hitFraction);
        list->add(object, child, triangle, d, p, n);
        if (list->nearestOnly)
            m_closestHitFraction = r.m_hitFraction;
        return m_closestHitFraction;
    }
};

struct SweepCallback : btCollisionWorld::ConvexResultCallback
{
    const btCollisionObject* object = nullptr;
    HitList* list;
    float length;

    btScalar addSingleResult(btCollisionWorld::LocalConvexResult& r, bool normalInWorldSpace) override
    {
        int child, triangle;
        vxp_hit_part(object, r.m_localShapeInfo, child, triangle);
        btVector3 n = vxp_hit_normal(object, r.m_hitNormalLocal, normalInWorldSpace);
        list->add(object, child, triangle, r.m_hitFraction * length, r.m_hitPointLocal, n);
        if (list->nearestOnly)
            m_closestHitFraction = r.m_hitFraction;
        return m_closestHitFraction;
    }
};

// Signed distance between two convex shapes (negative when they overlap), and the points and normal of it.
bool vxp_gjk(const btConvexShape* a, const btTransform& ta, const btConvexShape* b, const btTransform& tb,
             btPointCollector& out)
{
    btVoronoiSimplexSolver simplex;
    btGjkEpaPenetrationDepthSolver epa;
    btGjkPairDetector gjk(a, b, &simplex, &epa);
    btGjkPairDetector::ClosestPointInput input;
    input.m_transformA = ta;
    input.m_transformB = tb;
    input.m_maximumDistanceSquared = BT_LARGE_FLOAT;
    gjk.getClosestPoints(input, out, nullptr);
    return out.m_hasResult;
}

// Walks the convex parts of a shape (compound children, triangles of concave shapes within a box) at their world
// poses. f(convex, worldTransform, child, triangle) returns false to stop.
template <typename F>
void vxp_convex_parts(const btCollisionShape* shape, const btTransform& t, const btVector3& mn, const btVector3& mx,
                      int child, F& f)
{
    if (shape->isCompound())
    {
        const btCompoundShape* c = (const btCompoundShape*)shape;
        for (int i = 0; i < c->getNumChildShapes(); i++)
        {
            btTransform ct = t * c->getChildTransform(i);
            btVector3 a, b;
            c->getChildShape(i)->getAabb(ct, a, b);
            if (TestAabbAgainstAabb2(a, b, mn, mx))
                vxp_convex_parts(c->getChildShape(i), ct, mn, mx, i, f);
        }
        return;
    }
    if (shape->isConvex())
    {
        f((const btConvexShape*)shape, t, child, -1);
        return;
    }
    if (shape->isConcave())
    {
        struct Tri : btTriangleCallback
        {
            F* f;
            btTransform t;
            int child;
            bool stop = false;
            void processTriangle(btVector3* v, int part, int index) override
            {
                (void)part;
                if (stop)
                    return;
                btTriangleShape tri(v[0], v[1], v[2]);
                tri.setMargin(0);
                if (!(*f)(&tri, t, child, index))
                    stop = true;
            }
        } cb;
        cb.f = &f;
        cb.t = t;
        cb.child = child;
        btTransform inv = t.inverse();
        // The box in the shape's own space.
        btVector3 lmn, lmx;
        btTransformAabb(mn, mx, 0, inv, lmn, lmx);
        ((btConcaveShape*)shape)->processAllTriangles(&cb, lmn, lmx);
    }
}

// A ray against a box, exactly: the slab test in the box's own space on its outer surface. The general convex
// cast steps towards the surface by the distance GJK finds, gives up after a few dozen steps or when a step does
// not advance, and stops a millimetre short; on a box many times longer than the ray that distance is too coarse
// for the ray's length, so short rays onto a large box (a ground slab) missed or hit a millimetre above it. A ray
// that starts inside the box hits it at once, against its own direction. Only boxes with a thin margin come
// here: the outer box stands for their surface.
bool vxp_ray_box(const btBoxShape* box, const btTransform& t, const btVector3& from, const btVector3& to,
                 btScalar& fraction, btVector3& normal)
{
    btTransform inv = t.inverse();
    btVector3 a = inv * from, d = inv * to - a;
    btVector3 h = box->getHalfExtentsWithMargin();
    btScalar tmin = 0, tmax = 1, sign = 0;
    int axis = -1;
    for (int i = 0; i < 3; i++)
    {
        if (btFabs(d[i]) < btScalar(1e-12))
        {
            if (a[i] < -h[i] || a[i] > h[i])
                return false;
            continue;
        }
        btScalar r = 1 / d[i];
        btScalar t0 = (-h[i] - a[i]) * r, t1 = (h[i] - a[i]) * r, s = -1;
        if (t0 > t1)
        {
            btSwap(t0, t1);
            s = 1;
        }
        if (t0 > tmin)
        {
            tmin = t0;
            axis = i;
            sign = s;
        }
        if (t1 < tmax)
            tmax = t1;
        if (tmin > tmax)
            return false;
    }
    fraction = tmin;
    if (axis < 0)
    {
        normal = from - to;
        normal.safeNormalize();
    }
    else
    {
        btVector3 n(0, 0, 0);
        n[axis] = sign;
        normal = t.getBasis() * n;
    }
    return true;
}

// The exact test of one shape: boxes (alone or as compound children) analytically, everything else by the
// collision world's own ray test.
void vxp_ray_shape(const btCollisionShape* shape, const btTransform& t, const btTransform& tf, const btTransform& tt,
                   int child, RayCallback& cb)
{
    const btCollisionObject* o = cb.object;
    // Boxes that stand still or are moved by the game keep a margin of a few millimetres and so their sharp
    // outer box; a moving box's wider margin rounds its edges, and the rays see those as the simulation does.
    if (shape->getShapeType() == BOX_SHAPE_PROXYTYPE && shape->getMargin() <= btScalar(0.005))
    {
        btScalar fraction;
        btVector3 n;
        if (vxp_ray_box((const btBoxShape*)shape, t, cb.from, cb.to, fraction, n) &&
            fraction <= cb.m_closestHitFraction)
        {
            cb.list->add(o, child, -1, fraction * cb.length, cb.from.lerp(cb.to, fraction), n);
            if (cb.list->nearestOnly)
                cb.m_closestHitFraction = fraction;
        }
        return;
    }
    if (shape->isCompound())
    {
        const btCompoundShape* c = (const btCompoundShape*)shape;
        for (int i = 0; i < c->getNumChildShapes(); i++)
        {
            btTransform ct = t * c->getChildTransform(i);
            btVector3 a, b;
            c->getChildShape(i)->getAabb(ct, a, b);
            btScalar param = 1;
            btVector3 normal;
            if (!btRayAabb(cb.from, cb.to, a, b, param, normal) && !TestPointAgainstAabb2(a, b, cb.from))
                continue;
            vxp_ray_shape(c->getChildShape(i), ct, tf, tt, i, cb);
        }
        return;
    }
    cb.child = child;
    btCollisionWorld::rayTestSingle(tf, tt, const_cast<btCollisionObject*>(o), shape, t, cb);
    cb.child = -1;
}

// The one ray body: each broadphase candidate the ray's leaf test lets through goes to the exact test, the
// nearest hit so far shortening the ray for the next. A general ray first tests the candidate's own box against
// it, which pays where a large object's leaf is loose about it. Wheel is a suspension's ray: the nearest solid hit
// only, with no box test (the leaf test is all the culling a short ray needs), decided here at compile time so
// that the per-candidate code of the wheels tests nothing it does not need.
template <bool Wheel>
void vxp_ray(VxpWorld* w, const btVector3& from, const btVector3& to, float distance, int mask, int hitTriggers,
             const btCollisionObject* ignore, HitList& list)
{
    RayCallback cb;
    cb.from = from;
    cb.to = to;
    cb.list = &list;
    cb.length = distance;
    cb.m_flags |= btTriangleRaycastCallback::kF_UseGjkConvexCastRaytest;
    btTransform tf(btQuaternion::getIdentity(), from), tt(btQuaternion::getIdentity(), to);
    vxp_walk_ray(w, from, to, btVector3(0, 0, 0), btVector3(0, 0, 0), [&](btCollisionObject* o) {
        if (!vxp_query_accepts(o, mask, Wheel ? 0 : hitTriggers, ignore))
            return;
        if (!Wheel)
        {
            btVector3 a, b;
            o->getCollisionShape()->getAabb(o->getWorldTransform(), a, b);
            btScalar param = 1;
            btVector3 normal;
            if (!btRayAabb(from, to, a, b, param, normal) && !(TestPointAgainstAabb2(a, b, from)))
                return;
        }
        cb.object = o;
        cb.m_closestHitFraction = (Wheel || list.nearestOnly) && list.count ? list.hits[0].distance / distance : 1;
        vxp_ray_shape(o->getCollisionShape(), o->getWorldTransform(), tf, tt, -1, cb);
    });
}

} // namespace

// Rays. flags bit 0: nearest only. Answers the number of hits written (-1 - n when more were found than fit).
VXP_API int vxp_raycast(VxpWorld* w, const float* origin, const float* direction, float distance, int mask,
                        int hitTriggers, const btCollisionObject* ignore, VxpHit* hits, int capacity, int nearestOnly)
{
    btVector3 from = vxp_v(origin);
    HitList list{hits, capacity, 0, nearestOnly != 0};
    vxp_ray<false>(w, from, from + vxp_v(direction) * distance, distance, mask, hitTriggers, ignore, list);
    return list.overflow ? -1 - list.count : list.count;
}

// A wheel's ray down its suspension: the nearest solid hit only, never the wheel's own body.
VXP_API int vxp_wheel_ray(VxpWorld* w, const float* origin, const float* direction, float distance, int mask,
                          const btCollisionObject* ignore, VxpHit* hit)
{
    btVector3 from = vxp_v(origin);
    HitList list{hit, 1, 0, true};
    vxp_ray<true>(w, from, from + vxp_v(direction) * distance, distance, mask, 0, ignore, list);
    return list.count;
}

// A ray against one object, whatever its layer.
VXP_API int vxp_raycast_object(btCollisionObject* o, const float* origin, const float* direction, float distance,
                               VxpHit* hit)
{
    btVector3 from = vxp_v(origin);
    btVector3 to = from + vxp_v(direction) * distance;
    HitList list{hit, 1, 0, true};
    RayCallback cb;
    cb.from = from;
    cb.to = to;
    cb.list = &list;
    cb.length = distance;
    cb.object = o;
    btTransform tf(btQuaternion::getIdentity(), from), tt(btQuaternion::getIdentity(), to);
    vxp_ray_shape(o->getCollisionShape(), o->getWorldTransform(), tf, tt, -1, cb);
    return list.count;
}

// Whether a convex shape at a pose overlaps an object (signed distance below zero on any convex part).
static bool vxp_overlaps(const btConvexShape* shape, const btTransform& t, const btVector3& mn, const btVector3& mx,
                         const btCollisionObject* o, int* childOut)
{
    bool found = false;
    int foundChild = -1;
    auto f = [&](const btConvexShape* part, const btTransform& pt, int child, int) {
        btPointCollector pc;
        if (vxp_gjk(shape, t, part, pt, pc) && pc.m_distance < 0)
        {
            found = true;
            foundChild = child;
            return false;
        }
        return true;
    };
    vxp_convex_parts(o->getCollisionShape(), o->getWorldTransform(), mn, mx, -1, f);
    if (childOut)
        *childOut = foundChild;
    return found;
}

// Sweeps a convex shape from a pose along a direction. A collider that the shape overlaps at the start is
// reported at distance 0 with a zero point and the normal against the sweep.
VXP_API int vxp_sweep(VxpWorld* w, const btConvexShape* shape, const float* pos, const float* rot,
                      const float* direction, float distance, int mask, int hitTriggers,
                      const btCollisionObject* ignore, VxpHit* hits, int capacity, int nearestOnly)
{
    btTransform from = vxp_t(pos, rot);
    btVector3 dir = vxp_v(direction);
    btTransform to(from.getBasis(), from.getOrigin() + dir * distance);
    btVector3 smn, smx;
    shape->getAabb(btTransform(from.getBasis(), btVector3(0, 0, 0)), smn, smx);
    btVector3 startMin, startMax;
    shape->getAabb(from, startMin, startMax);
    HitList list{hits, capacity, 0, nearestOnly != 0};
    SweepCallback cb;
    cb.list = &list;
    cb.length = distance;
    bool startHit = false;
    vxp_walk_ray(w, from.getOrigin(), to.getOrigin(), smn, smx, [&](btCollisionObject* o) {
        if (nearestOnly && startHit)
            return;
        if (!vxp_query_accepts(o, mask, hitTriggers, ignore))
            return;
        btVector3 a, b;
        o->getCollisionShape()->getAabb(o->getWorldTransform(), a, b);
        int child = -1;
        if (TestAabbAgainstAabb2(a, b, startMin, startMax) && vxp_overlaps(shape, from, startMin, startMax, o, &child))
        {
            list.add(o, child, -1, 0, btVector3(0, 0, 0), -dir);
            if (nearestOnly)
                startHit = true;
            return;
        }
        cb.object = o;
        cb.m_closestHitFraction = nearestOnly && list.count ? hits[0].distance / (distance > 0 ? distance : 1) : 1;
        btCollisionWorld::objectQuerySingle(shape, from, to, o, o->getCollisionShape(), o->getWorldTransform(), cb,
                                            0);
    });
    return list.overflow ? -1 - list.count : list.count;
}

// The objects (and compound children) that a convex shape at a pose overlaps: ids and children into the buffers.
VXP_API int vxp_overlap(VxpWorld* w, const btConvexShape* shape, const float* pos, const float* rot, int mask,
                        int hitTriggers, const btCollisionObject* ignore, int* ids, int* children, int capacity)
{
    btTransform t = vxp_t(pos, rot);
    btVector3 mn, mx;
    shape->getAabb(t, mn, mx);
    int count = 0, overflow = 0;
    vxp_walk_aabb(w, mn, mx, [&](btCollisionObject* o) {
        if (!vxp_query_accepts(o, mask, hitTriggers, ignore))
            return;
        // Each overlapping convex part of a compound counts: a body with two colliders in the volume gives two.
        int lastChild = -2;
        auto f = [&](const btConvexShape* part, const btTransform& pt, int child, int) {
            if (child == lastChild)
                return true;
            btPointCollector pc;
            if (vxp_gjk(shape, t, part, pt, pc) && pc.m_distance < 0)
            {
                lastChild = child;
                if (count < capacity)
                {
                    ids[count] = o->getUserIndex();
                    children[count] = child;
                    count++;
                }
                else
                {
                    overflow++;
                }
                return child >= 0; // a non-compound object is listed once
            }
            return true;
        };
        vxp_convex_parts(o->getCollisionShape(), o->getWorldTransform(), mn, mx, -1, f);
    });
    return overflow ? -1 - count : count;
}

// The point of an object (of one compound child, or all when child is -1) nearest to a point; the point itself
// when it lies inside. Answers 0 for a shape it cannot measure.
VXP_API int vxp_closest_point(btCollisionObject* o, int child, const float* point, float* out)
{
    btVector3 p = vxp_v(point);
    btSphereShape dot(0);
    dot.setMargin(0);
    btTransform tp(btQuaternion::getIdentity(), p);
    btVector3 mn, mx;
    o->getCollisionShape()->getAabb(o->getWorldTransform(), mn, mx);
    // Concave shapes are searched within their whole bounds; convex parts are measured exactly.
    mn.setMin(p);
    mx.setMax(p);
    bool any = false;
    btScalar best = BT_LARGE_FLOAT;
    btVector3 bestPoint = p;
    auto f = [&](const btConvexShape* part, const btTransform& pt, int c, int) {
        if (child >= 0 && c != child)
            return true;
        btPointCollector pc;
        if (!vxp_gjk(&dot, tp, part, pt, pc))
            return true;
        any = true;
        if (pc.m_distance <= 0)
        {
            best = 0;
            bestPoint = p;
            return false;
        }
        if (pc.m_distance < best)
        {
            best = pc.m_distance;
            bestPoint = pc.m_pointInWorld;
        }
        return true;
    };
    vxp_convex_parts(o->getCollisionShape(), o->getWorldTransform(), mn, mx, -1, f);
    out[0] = bestPoint.x(); out[1] = bestPoint.y(); out[2] = bestPoint.z();
    return any ? 1 : 0;
}

// How far and along which direction a convex shape at a pose must move to leave an object: 1 with the unit
// direction (pointing out of the object) and the depth when they overlap, else 0.
VXP_API int vxp_penetration(const btConvexShape* shape, const float* pos, const float* rot, btCollisionObject* o,
                            float* direction, float* depth)
{
    btTransform t = vxp_t(pos, rot);
    btVector3 mn, mx;
    shape->getAabb(t, mn, mx);
    btScalar deepest = 0;
    btVector3 dir(0, 0, 0);
    auto f = [&](const btConvexShape* part, const btTransform& pt, int, int) {
        btPointCollector pc;
        if (vxp_gjk(shape, t, part, pt, pc) && pc.m_distance < deepest)
        {
            deepest = pc.m_distance;
            // The collector's normal points from the part to the shape.
            dir = pc.m_normalOnBInWorld;
        }
        return true;
    };
    vxp_convex_parts(o->getCollisionShape(), o->getWorldTransform(), mn, mx, -1, f);
    if (deepest >= 0)
        return 0;
    direction[0] = dir.x(); direction[1] = dir.y(); direction[2] = dir.z();
    *depth = -deepest;
    return 1;
}

// The baseline of the ray benchmark: Bullet's own world ray test for the nearest hit, in a loop in C.
VXP_API int vxp_bench_bullet_rays(VxpWorld* w, const float* origins, const float* directions, float distance,
                                  int mask, int count)
{
    int hits = 0;
    for (int i = 0; i < count; i++)
    {
        btVector3 from = vxp_v(origins + i * 3);
        btVector3 to = from + vxp_v(directions + i * 3) * distance;
        btCollisionWorld::ClosestRayResultCallback cb(from, to);
        cb.m_collisionFilterGroup = -1;
        cb.m_collisionFilterMask = mask;
        w->world->rayTest(from, to, cb);
        if (cb.hasHit())
            hits++;
    }
    return hits;
}

VXP_API void vxp_bench_bullet_step(VxpWorld* w, float dt) { w->world->stepSimulation(dt, 0, dt); }
