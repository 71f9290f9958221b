// The world's cache of overlapping pairs: Bullet's hashed cache, which also keeps each object's partners, so that
// an object leaving the world visits only its own pairs. The library's own cache walks every pair in the world for
// each object that leaves, twice: a pile of a few thousand overlapping objects then took minutes to clear.
#include "phys_internal.h"

#include <algorithm>

void VxpPairCache::Listener::added(btBroadphaseProxy* a, btBroadphaseProxy* b)
{
    VxpPartners& pa = cache->m_partners[a->getUid()];
    pa.self = a;
    pa.list.push_back(b->getUid());
    pa.live++;
    VxpPartners& pb = cache->m_partners[b->getUid()];
    pb.self = b;
    pb.list.push_back(a->getUid());
    pb.live++;
}

btBroadphasePair* VxpPairCache::Listener::addOverlappingPair(btBroadphaseProxy* a, btBroadphaseProxy* b)
{
    // Called by the cache for a pair it has just made, never for one it already holds.
    added(a, b);
    if (cache->m_chained)
        cache->m_chained->addOverlappingPair(a, b);
    return nullptr;
}

void* VxpPairCache::Listener::removeOverlappingPair(btBroadphaseProxy* a, btBroadphaseProxy* b,
                                                    btDispatcher* dispatcher)
{
    cache->forget(a);
    cache->forget(b);
    if (cache->m_chained)
        cache->m_chained->removeOverlappingPair(a, b, dispatcher);
    return nullptr;
}

void VxpPairCache::Listener::removeOverlappingPairsContainingProxy(btBroadphaseProxy*, btDispatcher*) {}

// Two objects that forces never move keep no pair: the dispatcher would skip them all the same, and a pile of
// crates or kinematic bodies at one spot then costs nothing in the pair cache, as such objects cost nothing in the
// library's own filter groups. The layers decide the rest.
bool VxpPairCache::Filter::needBroadphaseCollision(btBroadphaseProxy* a, btBroadphaseProxy* b) const
{
    if (!(a->m_collisionFilterGroup & b->m_collisionFilterMask) || !(b->m_collisionFilterGroup & a->m_collisionFilterMask))
        return false;
    return !vxp_inert_pair((const btCollisionObject*)a->m_clientObject, (const btCollisionObject*)b->m_clientObject);
}

VxpPairCache::VxpPairCache()
{
    m_listener.cache = this;
    m_ghostPairCallback = &m_listener;
    setOverlapFilterCallback(&m_filter);
}

void VxpPairCache::setInternalGhostPairCallback(btOverlappingPairCallback* callback) { m_chained = callback; }

// The pair of proxy with the object of broadphase id partner, if both are still there: a partner that has left
// the world has no list, and is never reached through its freed proxy.
btBroadphasePair* VxpPairCache::pairWith(btBroadphaseProxy* proxy, int partner)
{
    auto it = m_partners.find(partner);
    return it == m_partners.end() ? nullptr : findPair(proxy, it->second.self);
}

// A partner list keeps the partners of pairs that have gone until it is more than half stale; it is then rebuilt
// from the pairs that remain, so that an object that keeps meeting and leaving others does not grow it for ever.
void VxpPairCache::forget(btBroadphaseProxy* proxy)
{
    auto it = m_partners.find(proxy->getUid());
    if (it == m_partners.end())
        return;
    VxpPartners& p = it->second;
    p.live--;
    if (p.list.size() <= (size_t)(2 * p.live + 16))
        return;
    std::sort(p.list.begin(), p.list.end());
    p.list.erase(std::unique(p.list.begin(), p.list.end()), p.list.end());
    size_t kept = 0;
    for (int other : p.list)
        if (pairWith(proxy, other))
            p.list[kept++] = other;
    p.list.resize(kept);
    // The pair being removed may still be found: the count goes by what the list now holds.
    p.live = (int)kept;
}

void VxpPairCache::cleanProxyFromPairs(btBroadphaseProxy* proxy, btDispatcher* dispatcher)
{
    auto it = m_partners.find(proxy->getUid());
    if (it == m_partners.end())
        return;
    for (int other : it->second.list)
        if (btBroadphasePair* pair = pairWith(proxy, other))
            cleanOverlappingPair(*pair, dispatcher);
}

void VxpPairCache::removeOverlappingPairsContainingProxy(btBroadphaseProxy* proxy, btDispatcher* dispatcher)
{
    auto it = m_partners.find(proxy->getUid());
    if (it == m_partners.end())
        return;
    // The partners are found first; the list goes before the removals, which tell the listener, and which then
    // finds no list of this proxy to change.
    std::vector<btBroadphaseProxy*> partners;
    partners.reserve(it->second.list.size());
    for (int other : it->second.list)
    {
        auto p = m_partners.find(other);
        if (p != m_partners.end() && other != proxy->getUid())
            partners.push_back(p->second.self);
    }
    m_partners.erase(it);
    for (btBroadphaseProxy* other : partners)
        removeOverlappingPair(proxy, other, dispatcher);
}
