// One tile of a navigation mesh baked from a triangle soup with Recast, ready for Detour. No game logic: the engine
// collects the triangles, their areas and the links, runs this on a worker and adds the result to its mesh.
#include "nav_internal.h"

#include <DetourAlloc.h>
#include <DetourNavMeshBuilder.h>
#include <Recast.h>

#include <math.h>
#include <new>
#include <string.h>

namespace
{
// Frees every Recast stage when the bake leaves, whichever way it leaves.
struct Stages
{
    rcHeightfield* solid = nullptr;
    rcCompactHeightfield* chf = nullptr;
    rcContourSet* cset = nullptr;
    rcPolyMesh* pmesh = nullptr;
    rcPolyMeshDetail* dmesh = nullptr;
    unsigned char* areas = nullptr;
    ~Stages()
    {
        rcFreeHeightField(solid);
        rcFreeCompactHeightfield(chf);
        rcFreeContourSet(cset);
        rcFreePolyMesh(pmesh);
        rcFreePolyMeshDetail(dmesh);
        delete[] areas;
    }
};
} // namespace

// Bakes one tile. Answers 0 with the tile's data in *outData (free it with nav_free, or hand it to a mesh), 1 for a
// tile without walkable polygons, or a negative code: -1 bad arguments, -2 out of memory, -3 a Recast stage failed,
// -4 more polygons than the mesh takes in a tile.
NAV_API int nav_bake_tile(const NavBakeConfig* cfg, const float* verts, int nverts, const int* tris,
                          const unsigned char* triAreas, int ntris, const NavLink* links, int nlinks,
                          unsigned char** outData, int* outSize)
{
    *outData = nullptr;
    *outSize = 0;
    if (!cfg || cfg->cellSize <= 0 || cfg->cellHeight <= 0 || nverts < 0 || ntris < 0 || nlinks < 0)
        return -1;
    rcConfig c;
    memset(&c, 0, sizeof(c));
    c.cs = cfg->cellSize;
    c.ch = cfg->cellHeight;
    c.walkableSlopeAngle = cfg->agentSlope;
    c.walkableHeight = (int)ceilf(cfg->agentHeight / c.ch);
    c.walkableClimb = (int)floorf(cfg->agentClimb / c.ch);
    c.walkableRadius = (int)ceilf(cfg->agentRadius / c.cs);
    c.maxEdgeLen = (int)(cfg->maxEdgeLength / c.cs);
    c.maxSimplificationError = cfg->maxError;
    c.minRegionArea = (int)(cfg->minRegionArea / (c.cs * c.cs));
    c.mergeRegionArea = (int)(cfg->mergeRegionArea / (c.cs * c.cs));
    c.maxVertsPerPoly = DT_VERTS_PER_POLYGON;
    c.tileSize = (int)((cfg->bmax[0] - cfg->bmin[0]) / c.cs + 0.5f);
    c.borderSize = c.walkableRadius + 3;
    c.width = c.tileSize + c.borderSize * 2;
    c.height = (int)((cfg->bmax[2] - cfg->bmin[2]) / c.cs + 0.5f) + c.borderSize * 2;
    c.detailSampleDist = c.cs * 6;
    c.detailSampleMaxError = c.ch;
    if (c.walkableHeight < 3)
        c.walkableHeight = 3;
    if (c.tileSize <= 0 || c.width > 4096 || c.height > 4096)
        return -1;
    rcVcopy(c.bmin, cfg->bmin);
    rcVcopy(c.bmax, cfg->bmax);
    c.bmin[0] -= c.borderSize * c.cs;
    c.bmin[2] -= c.borderSize * c.cs;
    c.bmax[0] += c.borderSize * c.cs;
    c.bmax[2] += c.borderSize * c.cs;

    rcContext ctx(false);
    Stages s;
    s.solid = rcAllocHeightfield();
    if (!s.solid || !rcCreateHeightfield(&ctx, *s.solid, c.width, c.height, c.bmin, c.bmax, c.cs, c.ch))
        return -2;
    if (ntris > 0)
    {
        s.areas = new (std::nothrow) unsigned char[ntris];
        if (!s.areas)
            return -2;
        memset(s.areas, 0, ntris);
        rcMarkWalkableTriangles(&ctx, c.walkableSlopeAngle, verts, nverts, tris, ntris, s.areas);
        for (int i = 0; i < ntris; i++)
        {
            if (s.areas[i] == 0)
                continue;
            unsigned char a = triAreas ? triAreas[i] : 0;
            s.areas[i] = a == NAV_AREA_NOT_WALKABLE || a >= NAV_MAX_AREAS ? 0 : (unsigned char)(a + 1);
        }
        if (!rcRasterizeTriangles(&ctx, verts, nverts, tris, s.areas, ntris, *s.solid, c.walkableClimb))
            return -3;
    }
    rcFilterLowHangingWalkableObstacles(&ctx, c.walkableClimb, *s.solid);
    rcFilterLedgeSpans(&ctx, c.walkableHeight, c.walkableClimb, *s.solid);
    rcFilterWalkableLowHeightSpans(&ctx, c.walkableHeight, *s.solid);

    s.chf = rcAllocCompactHeightfield();
    if (!s.chf || !rcBuildCompactHeightfield(&ctx, c.walkableHeight, c.walkableClimb, *s.solid, *s.chf))
        return -2;
    rcFreeHeightField(s.solid);
    s.solid = nullptr;
    if (!rcErodeWalkableArea(&ctx, c.walkableRadius, *s.chf))
        return -3;
    if (!rcBuildDistanceField(&ctx, *s.chf))
        return -3;
    if (!rcBuildRegions(&ctx, *s.chf, c.borderSize, c.minRegionArea, c.mergeRegionArea))
        return -3;
    s.cset = rcAllocContourSet();
    if (!s.cset || !rcBuildContours(&ctx, *s.chf, c.maxSimplificationError, c.maxEdgeLen, *s.cset))
        return -3;
    if (s.cset->nconts == 0)
        return 1;
    s.pmesh = rcAllocPolyMesh();
    if (!s.pmesh || !rcBuildPolyMesh(&ctx, *s.cset, c.maxVertsPerPoly, *s.pmesh))
        return -3;
    s.dmesh = rcAllocPolyMeshDetail();
    if (!s.dmesh ||
        !rcBuildPolyMeshDetail(&ctx, *s.pmesh, *s.chf, c.detailSampleDist, c.detailSampleMaxError, *s.dmesh))
        return -3;
    if (s.pmesh->npolys == 0)
        return 1;
    if (s.pmesh->npolys > cfg->maxPolys || s.pmesh->nverts >= 0xffff)
        return -4;
    for (int i = 0; i < s.pmesh->npolys; i++)
    {
        unsigned char a = s.pmesh->areas[i];
        s.pmesh->flags[i] = a >= 1 && a <= NAV_MAX_AREAS ? (unsigned short)(1u << (a - 1)) : 0;
    }

    // The links, in Detour's layout.
    float* lverts = nullptr;
    float* lrad = nullptr;
    unsigned char* ldir = nullptr;
    unsigned char* lareas = nullptr;
    unsigned short* lflags = nullptr;
    unsigned int* lids = nullptr;
    if (nlinks > 0)
    {
        lverts = new (std::nothrow) float[nlinks * 6];
        lrad = new (std::nothrow) float[nlinks];
        ldir = new (std::nothrow) unsigned char[nlinks];
        lareas = new (std::nothrow) unsigned char[nlinks];
        lflags = new (std::nothrow) unsigned short[nlinks];
        lids = new (std::nothrow) unsigned int[nlinks];
        if (lverts && lrad && ldir && lareas && lflags && lids)
            for (int i = 0; i < nlinks; i++)
            {
                rcVcopy(&lverts[i * 6], links[i].start);
                rcVcopy(&lverts[i * 6 + 3], links[i].end);
                lrad[i] = links[i].radius;
                ldir[i] = links[i].bidirectional ? DT_OFFMESH_CON_BIDIR : 0;
                int a = links[i].area >= 0 && links[i].area < NAV_MAX_AREAS ? links[i].area : 0;
                lareas[i] = (unsigned char)(a + 1);
                lflags[i] = (unsigned short)(1u << a);
                lids[i] = links[i].userId;
            }
    }

    dtNavMeshCreateParams p;
    memset(&p, 0, sizeof(p));
    p.verts = s.pmesh->verts;
    p.vertCount = s.pmesh->nverts;
    p.polys = s.pmesh->polys;
    p.polyAreas = s.pmesh->areas;
    p.polyFlags = s.pmesh->flags;
    p.polyCount = s.pmesh->npolys;
    p.nvp = s.pmesh->nvp;
    p.detailMeshes = s.dmesh->meshes;
    p.detailVerts = s.dmesh->verts;
    p.detailVertsCount = s.dmesh->nverts;
    p.detailTris = s.dmesh->tris;
    p.detailTriCount = s.dmesh->ntris;
    p.offMeshConVerts = lverts;
    p.offMeshConRad = lrad;
    p.offMeshConDir = ldir;
    p.offMeshConAreas = lareas;
    p.offMeshConFlags = lflags;
    p.offMeshConUserID = lids;
    p.offMeshConCount = lverts && lrad && ldir && lareas && lflags && lids ? nlinks : 0;
    p.walkableHeight = cfg->agentHeight;
    p.walkableRadius = cfg->agentRadius;
    p.walkableClimb = cfg->agentClimb;
    p.tileX = cfg->tileX;
    p.tileY = cfg->tileZ;
    p.tileLayer = 0;
    rcVcopy(p.bmin, s.pmesh->bmin);
    rcVcopy(p.bmax, s.pmesh->bmax);
    p.cs = c.cs;
    p.ch = c.ch;
    p.buildBvTree = true;
    unsigned char* data = nullptr;
    int size = 0;
    bool made = dtCreateNavMeshData(&p, &data, &size);
    delete[] lverts;
    delete[] lrad;
    delete[] ldir;
    delete[] lareas;
    delete[] lflags;
    delete[] lids;
    if (!made)
        return -3;
    *outData = data;
    *outSize = size;
    return 0;
}

NAV_API void nav_free(void* data)
{
    dtFree(data);
}
