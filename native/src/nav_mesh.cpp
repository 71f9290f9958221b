// Tiled navigation meshes over Detour: tiles checked and added, path, nearest-point and raycast queries, the edges
// for debug drawing, and the library's own path loop that the engine's queries are measured against.
#include "nav_internal.h"

#include <DetourAlloc.h>
#include <DetourCommon.h>

#include <float.h>
#include <limits.h>
#include <math.h>
#include <string.h>

// Points within 10,000 km: distances between them stay finite, which Detour's edge searches rely on.
static const float NAV_FAR = 1e7f;

static bool nav_near(float x)
{
    return x >= -NAV_FAR && x <= NAV_FAR;
}

static bool nav_finite3(const float* v)
{
    return nav_near(v[0]) && nav_near(v[1]) && nav_near(v[2]);
}

// A mesh of tiles tileSize metres wide from orig; maxTiles and maxPolys (per tile) share the 22 bits of a
// polygon reference that Detour leaves beside its salt. Null when they do not fit.
NAV_API NavMesh* nav_mesh_create(const float* orig, float tileSize, int maxTiles, int maxPolys, int maxNodes)
{
    if (!nav_finite3(orig) || !(tileSize > 0) || maxTiles < 1 || maxPolys < 1 || maxNodes < 1)
        return nullptr;
    dtNavMeshParams p;
    memset(&p, 0, sizeof(p));
    dtVcopy(p.orig, orig);
    p.tileWidth = tileSize;
    p.tileHeight = tileSize;
    p.maxTiles = maxTiles;
    p.maxPolys = maxPolys;
    NavMesh* m = new NavMesh();
    m->maxPolys = maxPolys;
    m->mesh = dtAllocNavMesh();
    m->query = dtAllocNavMeshQuery();
    if (!m->mesh || !m->query || dtStatusFailed(m->mesh->init(&p)) ||
        dtStatusFailed(m->query->init(m->mesh, maxNodes)))
    {
        dtFreeNavMeshQuery(m->query);
        dtFreeNavMesh(m->mesh);
        delete m;
        return nullptr;
    }
    m->filter.setIncludeFlags(0xffff);
    m->filter.setExcludeFlags(0);
    dtVset(m->bmin, FLT_MAX, FLT_MAX, FLT_MAX);
    dtVset(m->bmax, -FLT_MAX, -FLT_MAX, -FLT_MAX);
    return m;
}

static void nav_take_bounds(NavMesh* m, const dtMeshHeader* h)
{
    dtVmin(m->bmin, h->bmin);
    dtVmax(m->bmax, h->bmax);
}

// Where a tile sits in the mesh's grid and how its polygons join: 0 when sound, else the code of the first fault.
// A tile's bounds stay inside its own cell (a hundredth of a tile either way for rounding), and every neighbour
// inside the tile names the same edge back, so that walks across it go forwards.
static int nav_tile_fits(const dtNavMesh* nav, const unsigned char* data, int tileX, int tileZ)
{
    const dtNavMeshParams* p = nav->getParams();
    const dtMeshHeader* h = (const dtMeshHeader*)data;
    float slack = p->tileWidth * 0.01f;
    float x0 = p->orig[0] + tileX * p->tileWidth, z0 = p->orig[2] + tileZ * p->tileHeight;
    if (h->bmin[0] < x0 - slack || h->bmax[0] > x0 + p->tileWidth + slack || h->bmin[2] < z0 - slack ||
        h->bmax[2] > z0 + p->tileHeight + slack)
        return 18;
    const dtPoly* polys = (const dtPoly*)(data + dtAlign4(sizeof(dtMeshHeader)) +
                                          dtAlign4(sizeof(float) * 3 * h->vertCount));
    for (int i = 0; i < h->offMeshBase; i++)
    {
        const dtPoly& a = polys[i];
        for (int j = 0; j < a.vertCount; j++)
        {
            unsigned short n = a.neis[j];
            if (n == 0 || (n & DT_EXT_LINK))
                continue;
            if (n - 1 >= h->offMeshBase)
                return 19;
            const dtPoly& b = polys[n - 1];
            unsigned short va = a.verts[j], vb = a.verts[(j + 1) % a.vertCount];
            bool back = false;
            for (int k = 0; k < b.vertCount && !back; k++)
                back = b.neis[k] == i + 1 && b.verts[k] == vb && b.verts[(k + 1) % b.vertCount] == va;
            if (!back)
                return 19;
        }
    }
    return 0;
}

NAV_API void nav_mesh_destroy(NavMesh* m)
{
    if (!m)
        return;
    dtFreeNavMeshQuery(m->query);
    dtFreeNavMesh(m->mesh);
    delete m;
}

// The checks Detour leaves to whoever hands it a tile: the sections add up to the size, and every index inside
// them points inside its array. 0 when sound; else the code of the first fault (the engine's messages name them).
NAV_API int nav_tile_check(const unsigned char* data, int size, int maxPolys, int tileX, int tileZ)
{
    if (!data || size < (int)dtAlign4(sizeof(dtMeshHeader)))
        return 1; // shorter than a header
    const dtMeshHeader* h = (const dtMeshHeader*)data;
    if (h->magic != DT_NAVMESH_MAGIC)
        return 2;
    if (h->version != DT_NAVMESH_VERSION)
        return 3;
    const int limit = 1 << 20;
    if (h->polyCount < 0 || h->vertCount < 0 || h->maxLinkCount < 0 || h->detailMeshCount < 0 ||
        h->detailVertCount < 0 || h->detailTriCount < 0 || h->bvNodeCount < 0 || h->offMeshConCount < 0 ||
        h->polyCount > limit || h->vertCount > 0xffff || h->maxLinkCount > limit * 8 ||
        h->detailMeshCount > limit || h->detailVertCount > limit || h->detailTriCount > limit ||
        h->bvNodeCount > limit * 2 || h->offMeshConCount > limit || h->maxLinkCount < 1)
        return 4; // a count out of range (Detour writes the last link whatever the count)
    if (h->polyCount > maxPolys)
        return 5;
    long long total = dtAlign4(sizeof(dtMeshHeader));
    long long vertsAt = total;
    total += dtAlign4(sizeof(float) * 3 * (long long)h->vertCount);
    long long polysAt = total;
    total += dtAlign4(sizeof(dtPoly) * (long long)h->polyCount);
    total += dtAlign4(sizeof(dtLink) * (long long)h->maxLinkCount);
    long long detailAt = total;
    total += dtAlign4(sizeof(dtPolyDetail) * (long long)h->detailMeshCount);
    long long detailVertsAt = total;
    total += dtAlign4(sizeof(float) * 3 * (long long)h->detailVertCount);
    long long detailTrisAt = total;
    total += dtAlign4(4 * (long long)h->detailTriCount);
    long long bvAt = total;
    total += dtAlign4(sizeof(dtBVNode) * (long long)h->bvNodeCount);
    long long consAt = total;
    total += dtAlign4(sizeof(dtOffMeshConnection) * (long long)h->offMeshConCount);
    if (total != size)
        return 6; // the sections do not add up to the tile's size
    if (h->x != tileX || h->y != tileZ || h->layer != 0)
        return 7;
    if (!nav_finite3(h->bmin) || !nav_finite3(h->bmax) || h->bmin[0] > h->bmax[0] || h->bmin[1] > h->bmax[1] ||
        h->bmin[2] > h->bmax[2] || !nav_near(h->walkableHeight) || !nav_near(h->walkableRadius) ||
        !nav_near(h->walkableClimb) || !(h->bvQuantFactor > 0) || !(h->bvQuantFactor <= 1e6f))
        return 8;
    // Detour finds a link's connection from its polygon's index past offMeshBase: one connection a link polygon.
    if (h->offMeshBase < 0 || h->offMeshBase > h->polyCount || h->offMeshConCount != h->polyCount - h->offMeshBase ||
        h->detailMeshCount < h->offMeshBase)
        return 9;
    const float* verts = (const float*)(data + vertsAt);
    for (int i = 0; i < h->vertCount * 3; i++)
        if (!nav_near(verts[i]))
            return 10;
    const dtPoly* polys = (const dtPoly*)(data + polysAt);
    const dtPolyDetail* details = (const dtPolyDetail*)(data + detailAt);
    const unsigned char* dtris = data + detailTrisAt;
    for (int i = 0; i < h->polyCount; i++)
    {
        const dtPoly& p = polys[i];
        bool link = p.getType() == DT_POLYTYPE_OFFMESH_CONNECTION;
        if (p.getType() > DT_POLYTYPE_OFFMESH_CONNECTION || (link ? p.vertCount != 2 : p.vertCount < 3) ||
            p.vertCount > DT_VERTS_PER_POLYGON || link != (i >= h->offMeshBase))
            return 11;
        for (int j = 0; j < p.vertCount; j++)
        {
            if (p.verts[j] >= h->vertCount)
                return 12;
            unsigned short n = p.neis[j];
            if (n != 0 && !(n & DT_EXT_LINK) && n - 1 >= h->polyCount)
                return 13;
        }
        if (link)
            continue;
        const dtPolyDetail& d = details[i];
        if ((long long)d.vertBase + d.vertCount > h->detailVertCount ||
            (long long)d.triBase + d.triCount > h->detailTriCount)
            return 14;
        // Detour's nearest point on a polygon walks the border edges of its detail triangles and expects one.
        bool border = false;
        for (int t = 0; t < d.triCount; t++)
        {
            const unsigned char* tri = dtris + (d.triBase + t) * 4;
            for (int k = 0; k < 3; k++)
                if (tri[k] >= p.vertCount + d.vertCount)
                    return 14;
            if (tri[3] & 0x15)
                border = true;
        }
        if (!border)
            return 17;
    }
    const float* dverts = (const float*)(data + detailVertsAt);
    for (int i = 0; i < h->detailVertCount * 3; i++)
        if (!nav_near(dverts[i]))
            return 10;
    const dtBVNode* nodes = (const dtBVNode*)(data + bvAt);
    for (int i = 0; i < h->bvNodeCount; i++)
    {
        int n = nodes[i].i;
        if (n >= 0 ? n >= h->polyCount : n == INT_MIN)
            return 15;
    }
    const dtOffMeshConnection* cons = (const dtOffMeshConnection*)(data + consAt);
    for (int i = 0; i < h->offMeshConCount; i++)
    {
        const dtOffMeshConnection& c = cons[i];
        if (c.poly != h->offMeshBase + i || !nav_finite3(c.pos) || !nav_finite3(c.pos + 3) ||
            !(c.rad >= 0) || !(c.rad <= NAV_FAR))
            return 16;
    }
    return 0;
}

// Adds a tile: the bytes are checked (ours, its place in the grid, then Detour's) and copied. 0 when added; the
// check's code; 20 a tile already there; 21 Detour refused it (out of room, or its own checks).
NAV_API int nav_mesh_add_tile(NavMesh* m, const unsigned char* data, int size, int tileX, int tileZ)
{
    int fault = nav_tile_check(data, size, m->maxPolys, tileX, tileZ);
    if (!fault)
        fault = nav_tile_fits(m->mesh, data, tileX, tileZ);
    if (fault)
        return fault;
    if (m->mesh->getTileAt(tileX, tileZ, 0))
        return 20;
    unsigned char* copy = (unsigned char*)dtAlloc(size, DT_ALLOC_PERM);
    if (!copy)
        return 21;
    memcpy(copy, data, size);
    dtStatus s = m->mesh->addTile(copy, size, DT_TILE_FREE_DATA, 0, nullptr);
    if (dtStatusFailed(s))
    {
        dtFree(copy);
        return (s & DT_WRONG_MAGIC) ? 2 : (s & DT_WRONG_VERSION) ? 3 : 21;
    }
    nav_take_bounds(m, (const dtMeshHeader*)copy);
    return 0;
}

// Takes a tile that nav_bake_tile made (the mesh frees it), replacing the tile at its place. 0 when added.
NAV_API int nav_mesh_put_tile(NavMesh* m, unsigned char* data, int size)
{
    const dtMeshHeader* h = (const dtMeshHeader*)data;
    if (h->polyCount > m->maxPolys)
    {
        dtFree(data);
        return 5;
    }
    dtTileRef old = m->mesh->getTileRefAt(h->x, h->y, 0);
    if (old)
        m->mesh->removeTile(old, nullptr, nullptr);
    if (dtStatusFailed(m->mesh->addTile(data, size, DT_TILE_FREE_DATA, 0, nullptr)))
    {
        dtFree(data);
        return 21;
    }
    nav_take_bounds(m, h);
    return 0;
}

NAV_API void nav_mesh_remove_tile(NavMesh* m, int tileX, int tileZ)
{
    dtTileRef old = m->mesh->getTileRefAt(tileX, tileZ, 0);
    if (old)
        m->mesh->removeTile(old, nullptr, nullptr);
}

NAV_API int nav_mesh_max_tiles(const NavMesh* m)
{
    return m->mesh->getMaxTiles();
}

// The bytes of tile slot i (for saving), or 0 when the slot is empty.
NAV_API int nav_mesh_tile(const NavMesh* m, int i, const unsigned char** data, int* tileX, int* tileZ, int* polys)
{
    const dtMeshTile* t = ((const dtNavMesh*)m->mesh)->getTile(i);
    if (!t || !t->header)
        return 0;
    *data = t->data;
    *tileX = t->header->x;
    *tileZ = t->header->y;
    *polys = t->header->polyCount;
    return t->dataSize;
}

NAV_API void nav_mesh_set_area_cost(NavMesh* m, int area, float cost)
{
    if (area >= 0 && area < NAV_MAX_AREAS)
        m->filter.setAreaCost(area + 1, cost);
}

// Keeps the nearest polygon to a point among those a box query hands over, measured as Detour's own nearest query
// measures: straight up or down (less the tile's climb) when the point lies over the polygon, else straight.
struct NavNearestQuery : dtPolyQuery
{
    const dtNavMeshQuery* query;
    const float* center;
    dtPolyRef best = 0;
    float bestDist = FLT_MAX;
    float bestPoint[3] = {0, 0, 0};

    void process(const dtMeshTile* tile, dtPoly** polys, dtPolyRef* refs, int count) override
    {
        (void)polys;
        for (int i = 0; i < count; i++)
        {
            float closest[3];
            bool over = false;
            query->closestPointOnPoly(refs[i], center, closest, &over);
            float diff[3];
            dtVsub(diff, center, closest);
            float d;
            if (over)
            {
                d = dtAbs(diff[1]) - tile->header->walkableClimb;
                d = d > 0 ? d * d : 0;
            }
            else
                d = dtVlenSqr(diff);
            if (d < bestDist)
            {
                bestDist = d;
                best = refs[i];
                dtVcopy(bestPoint, closest);
            }
        }
    }
};

dtPolyRef nav_nearest_poly(const NavMesh* m, const float* center, const float* ext, const dtQueryFilter* filter,
                           float* nearest)
{
    // Across only: the tiles a box covers lie on the ground plane, and the library clips heights tile by tile.
    float lo[3], hi[3];
    bool cut = false;
    for (int i = 0; i < 3; i++)
    {
        lo[i] = center[i] - ext[i];
        hi[i] = center[i] + ext[i];
        if (i == 1)
            continue;
        if (lo[i] < m->bmin[i])
            lo[i] = m->bmin[i], cut = true;
        if (hi[i] > m->bmax[i])
            hi[i] = m->bmax[i], cut = true;
        if (!(lo[i] <= hi[i]))
            return 0;
    }
    dtPolyRef ref = 0;
    if (!cut)
    {
        m->query->findNearestPoly(center, ext, filter, &ref, nearest);
        return ref;
    }
    // The box reaches past the tiles: only the part over them is searched, the distances still from center.
    float mid[3], half[3];
    for (int i = 0; i < 3; i++)
    {
        mid[i] = (lo[i] + hi[i]) * 0.5f;
        half[i] = (hi[i] - lo[i]) * 0.5f;
    }
    NavNearestQuery q;
    q.query = m->query;
    q.center = center;
    m->query->queryPolygons(mid, half, filter, &q);
    if (q.best)
        dtVcopy(nearest, q.bestPoint);
    return q.best;
}

// The path from start to end: the polygons, then the corners of the straight path along them. Answers 2 complete,
// 1 partial (the corners end at the nearest reachable point), 0 no path.
static int nav_path(NavMesh* m, const float* start, const float* end, const float* ext, unsigned short include,
                    dtPolyRef* polys, int maxPolys, float* corners, unsigned char* flags, int maxCorners,
                    int* ncorners, int* npolys)
{
    *ncorners = 0;
    *npolys = 0;
    m->filter.setIncludeFlags(include);
    float s[3], e[3];
    dtPolyRef startRef = nav_nearest_poly(m, start, ext, &m->filter, s);
    dtPolyRef endRef = nav_nearest_poly(m, end, ext, &m->filter, e);
    if (!startRef || !endRef)
        return 0;
    int n = 0;
    dtStatus st = m->query->findPath(startRef, endRef, s, e, &m->filter, polys, &n, maxPolys);
    if (dtStatusFailed(st) || n == 0)
        return 0;
    bool partial = polys[n - 1] != endRef || dtStatusDetail(st, DT_PARTIAL_RESULT);
    float last[3];
    dtVcopy(last, e);
    if (polys[n - 1] != endRef)
        m->query->closestPointOnPoly(polys[n - 1], e, last, nullptr);
    int c = 0;
    m->query->findStraightPath(s, last, polys, n, corners, flags, nullptr, &c, maxCorners, 0);
    *ncorners = c;
    *npolys = n;
    return partial ? 1 : 2;
}

NAV_API int nav_find_path(NavMesh* m, const float* start, const float* end, const float* ext, int include,
                          dtPolyRef* polys, int maxPolys, float* corners, unsigned char* flags, int maxCorners,
                          int* ncorners, int* npolys)
{
    return nav_path(m, start, end, ext, (unsigned short)include, polys, maxPolys, corners, flags, maxCorners,
                    ncorners, npolys);
}

// The point of the mesh nearest to p within ext; 0 when there is none.
NAV_API int nav_nearest(NavMesh* m, const float* p, const float* ext, int include, float* out, int* area)
{
    m->filter.setIncludeFlags((unsigned short)include);
    dtPolyRef ref = nav_nearest_poly(m, p, ext, &m->filter, out);
    if (!ref)
        return 0;
    const dtMeshTile* tile;
    const dtPoly* poly;
    m->mesh->getTileAndPolyByRef(ref, &tile, &poly);
    *area = poly->getArea() - 1;
    return 1;
}

// Walks the polygons a straight line crosses, as Detour's raycast does, but a bounded number of them: on a tile
// whose neighbours do not agree, the library's own walk can go back and forth for ever. Answers 1 when an edge
// stops the line (t and the edge's normal), 0 when it gets to its end; *last is the polygon it got to.
static int nav_walk(NavMesh* m, dtPolyRef startRef, const float* s, const float* e, float* t, float* normal,
                    dtPolyRef* last)
{
    const dtNavMesh* nav = m->mesh;
    float verts[DT_VERTS_PER_POLYGON * 3];
    dtPolyRef cur = startRef;
    *t = 0;
    *last = startRef;
    dtVset(normal, 0, 0, 0);
    for (int step = 0; cur && step < 4096; step++)
    {
        const dtMeshTile* tile;
        const dtPoly* poly;
        nav->getTileAndPolyByRefUnsafe(cur, &tile, &poly);
        int nv = poly->vertCount;
        for (int i = 0; i < nv; i++)
            dtVcopy(&verts[i * 3], &tile->verts[poly->verts[i] * 3]);
        float tmin, tmax;
        int segMin, segMax;
        if (!dtIntersectSegmentPoly2D(s, e, verts, nv, tmin, tmax, segMin, segMax))
            return 1;
        if (tmax > *t)
            *t = tmax;
        *last = cur;
        if (segMax == -1)
            return 0;
        dtPolyRef next = 0;
        for (unsigned int i = poly->firstLink; i != DT_NULL_LINK && !next; i = tile->links[i].next)
        {
            const dtLink* link = &tile->links[i];
            if ((int)link->edge != segMax)
                continue;
            const dtMeshTile* nt;
            const dtPoly* np;
            nav->getTileAndPolyByRefUnsafe(link->ref, &nt, &np);
            // The filter's own test is not exported by the library: the same flags test here.
            if (np->getType() == DT_POLYTYPE_OFFMESH_CONNECTION || !(np->flags & m->filter.getIncludeFlags()) ||
                (np->flags & m->filter.getExcludeFlags()))
                continue;
            if (link->side == 0xff || (link->bmin == 0 && link->bmax == 255))
            {
                next = link->ref;
                continue;
            }
            // A link to a neighbouring tile covers part of the edge: the line must cross inside that part.
            const float* a = &tile->verts[poly->verts[link->edge] * 3];
            const float* b = &tile->verts[poly->verts[(link->edge + 1) % nv] * 3];
            int axis = link->side == 0 || link->side == 4 ? 2 : link->side == 2 || link->side == 6 ? 0 : -1;
            if (axis < 0)
                continue;
            const float k = 1.0f / 255.0f;
            float lo = a[axis] + (b[axis] - a[axis]) * (link->bmin * k);
            float hi = a[axis] + (b[axis] - a[axis]) * (link->bmax * k);
            if (lo > hi)
                dtSwap(lo, hi);
            float x = s[axis] + (e[axis] - s[axis]) * tmax;
            if (x >= lo && x <= hi)
                next = link->ref;
        }
        if (!next)
        {
            const float* a = &verts[segMax * 3];
            const float* b = &verts[(segMax + 1 < nv ? segMax + 1 : 0) * 3];
            normal[0] = b[2] - a[2];
            normal[1] = 0;
            normal[2] = -(b[0] - a[0]);
            if (dtVlenSqr(normal) > 0)
                dtVnormalize(normal);
            return 1;
        }
        cur = next;
    }
    return 1;
}

// Walks the mesh from start towards end. Answers 1 when an edge stops it (out: the point, the edge's normal), 0
// when it gets there (out: end on the mesh), -1 when start is not on the mesh.
NAV_API int nav_raycast(NavMesh* m, const float* start, const float* end, const float* ext, int include,
                        float* outPos, float* outNormal)
{
    m->filter.setIncludeFlags((unsigned short)include);
    float s[3];
    dtPolyRef startRef = nav_nearest_poly(m, start, ext, &m->filter, s);
    if (!startRef)
        return -1;
    float t = 0;
    dtPolyRef last = startRef;
    int hit = nav_walk(m, startRef, s, end, &t, outNormal, &last);
    if (!hit)
        t = 1.0f;
    dtVlerp(outPos, s, end, t);
    float h = outPos[1];
    if (dtStatusSucceed(m->query->getPolyHeight(last, outPos, &h)))
        outPos[1] = h;
    if (!hit)
        outNormal[0] = outNormal[1] = outNormal[2] = 0;
    return hit;
}

// The mesh's edges as segments of seven floats (from, to, kind: 0 inner, 1 boundary, 2 off-mesh link), up to
// max; answers how many there are in all.
NAV_API int nav_mesh_edges(const NavMesh* m, float* out, int max)
{
    const dtNavMesh* nav = m->mesh;
    int count = 0;
    for (int ti = 0; ti < nav->getMaxTiles(); ti++)
    {
        const dtMeshTile* t = nav->getTile(ti);
        if (!t || !t->header)
            continue;
        for (int i = 0; i < t->header->polyCount; i++)
        {
            const dtPoly& p = t->polys[i];
            bool link = p.getType() == DT_POLYTYPE_OFFMESH_CONNECTION;
            int edges = link ? 1 : p.vertCount;
            for (int j = 0; j < edges; j++)
            {
                // An inner edge is shared: drawn from the polygon with the lower index only.
                if (!link && p.neis[j] != 0 && !(p.neis[j] & DT_EXT_LINK) && p.neis[j] - 1 < i)
                    continue;
                if (count < max)
                {
                    float* o = out + count * 7;
                    dtVcopy(o, &t->verts[p.verts[j] * 3]);
                    dtVcopy(o + 3, &t->verts[p.verts[(j + 1) % p.vertCount] * 3]);
                    o[6] = link ? 2.0f : p.neis[j] == 0 ? 1.0f : 0.0f;
                }
                count++;
            }
        }
    }
    return count;
}

// The baseline of the path benchmark: the same queries, in a loop in C. Answers the corners found in all.
NAV_API long long nav_bench_paths(NavMesh* m, const float* starts, const float* ends, int count, const float* ext)
{
    dtPolyRef polys[256];
    float corners[64 * 3];
    unsigned char flags[64];
    long long total = 0;
    for (int i = 0; i < count; i++)
    {
        int nc = 0, np = 0;
        nav_path(m, starts + i * 3, ends + i * 3, ext, 0xffff, polys, 256, corners, flags, 64, &nc, &np);
        total += nc;
    }
    return total;
}
