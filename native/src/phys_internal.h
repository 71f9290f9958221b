// Shared by the phys_*.cpp files: the world record and the helpers that the flat interface needs.
#ifndef VX_PHYS_INTERNAL_H
#define VX_PHYS_INTERNAL_H

#include <btBulletCollisionCommon.h>
#include <btBulletDynamicsCommon.h>

#include "phys_contacts.h"

#include <unordered_map>
#include <vector>

#define VXP_API extern "C" __attribute__((visibility("default")))

// The partners an object's pairs were made with (phys_pairs.cpp), by their broadphase ids, which are never
// reused: every pair the object has is in list, and live counts them; list may also name partners of pairs that
// have gone (or objects that have), or a partner twice.
struct VxpPartners
{
    btBroadphaseProxy* self = nullptr;
    std::vector<int> list;
    int live = 0;
};

// Two objects that forces never move (static or kinematic) and that both take contacts: nothing the engine reads
// comes of their meeting. A body becomes kinematic or dynamic, and a collider a trigger, only by leaving the
// broadphase and coming back, so the answer for two objects holds while both are in it.
static inline bool vxp_inert_pair(const btCollisionObject* a, const btCollisionObject* b)
{
    return a->isStaticOrKinematicObject() && b->isStaticOrKinematicObject() && a->hasContactResponse() &&
           b->hasContactResponse();
}

// Bullet's hashed pair cache, with the partners of each object beside it: an object leaving the world visits its
// own pairs and not every pair there is.
class VxpPairCache : public btHashedOverlappingPairCache
{
    // Told by the cache of each pair it makes and removes.
    struct Listener : btOverlappingPairCallback
    {
        VxpPairCache* cache = nullptr;
        void added(btBroadphaseProxy* a, btBroadphaseProxy* b);
        btBroadphasePair* addOverlappingPair(btBroadphaseProxy* a, btBroadphaseProxy* b) override;
        void* removeOverlappingPair(btBroadphaseProxy* a, btBroadphaseProxy* b, btDispatcher* dispatcher) override;
        void removeOverlappingPairsContainingProxy(btBroadphaseProxy* proxy, btDispatcher* dispatcher) override;
    };

    // Which overlapping objects get a pair at all.
    struct Filter : btOverlapFilterCallback
    {
        bool needBroadphaseCollision(btBroadphaseProxy* a, btBroadphaseProxy* b) const override;
    };

    Listener m_listener;
    Filter m_filter;
    btOverlappingPairCallback* m_chained = nullptr; // a listener someone else set, told after ours
    std::unordered_map<int, VxpPartners> m_partners; // by broadphase id

    void forget(btBroadphaseProxy* proxy);
    btBroadphasePair* pairWith(btBroadphaseProxy* proxy, int partner);

public:
    VxpPairCache();
    void setInternalGhostPairCallback(btOverlappingPairCallback* callback) override;
    void cleanProxyFromPairs(btBroadphaseProxy* proxy, btDispatcher* dispatcher) override;
    void removeOverlappingPairsContainingProxy(btBroadphaseProxy* proxy, btDispatcher* dispatcher) override;
};

struct VxpWorld
{
    btDefaultCollisionConfiguration* config;
    btCollisionDispatcher* dispatcher;
    VxpPairCache* pairs;
    btDbvtBroadphase* broadphase;
    btSequentialImpulseConstraintSolver* solver;
    btDiscreteDynamicsWorld* world;
};

// The material and combine modes of an object, read by the contact callback (user pointer of the object).
struct VxpMaterial
{
    float friction;
    float restitution;
    int frictionCombine;    // 0 average, 1 multiply, 2 minimum, 3 maximum
    int restitutionCombine;
};

// What a shape owns besides itself (heights, triangles, edge info, children).
struct VxpShapeData
{
    btTriangleIndexVertexArray* mesh = nullptr;
    btTriangleInfoMap* edges = nullptr;
    float* heights = nullptr;
    float* vertices = nullptr;
    int* indices = nullptr;
};

struct VxpHit
{
    int object;    // the managed id of the object
    int child;     // compound child index, or -1
    int triangle;  // triangle index on meshes and height fields, or -1
    float distance;
    float px, py, pz;
    float nx, ny, nz;
};

// Gives a convex shape the margin that suits what its object is (see phys_shapes.cpp): `moving` for a dynamic body.
void vxp_shape_fit_margin(btCollisionShape* shape, bool moving);

static inline btVector3 vxp_v(const float* v) { return btVector3(v[0], v[1], v[2]); }
static inline btQuaternion vxp_q(const float* q) { return btQuaternion(q[0], q[1], q[2], q[3]); }
static inline btTransform vxp_t(const float* p, const float* q) { return btTransform(vxp_q(q), vxp_v(p)); }

static inline bool vxp_object_is_trigger(const btCollisionObject* o)
{
    return (o->getUserIndex3() & VXP_FLAG_TRIGGER) != 0;
}

// Whether a query with this mask and trigger choice sees the object.
static inline bool vxp_query_accepts(const btCollisionObject* o, int mask, int hitTriggers, const btCollisionObject* ignore)
{
    if (o == ignore)
        return false;
    int layer = o->getUserIndex2();
    if (((unsigned)mask & (1u << (layer & 31))) == 0)
        return false;
    if (!hitTriggers && vxp_object_is_trigger(o))
        return false;
    return true;
}

#endif
