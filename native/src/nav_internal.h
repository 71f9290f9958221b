// Shared by the nav_*.cpp files: the records the flat navigation interface passes, over Recast and Detour.
#ifndef VX_NAV_INTERNAL_H
#define VX_NAV_INTERNAL_H

#include <DetourNavMesh.h>
#include <DetourNavMeshQuery.h>

#define NAV_API extern "C" __attribute__((visibility("default")))

// Areas are 0..15: a polygon of area a carries Detour area a + 1 and the flag bit 1 << a, so that an area mask is
// Detour's include flags as it stands. 0 stays Detour's unwalkable area.
enum
{
    NAV_MAX_AREAS = 16,
    NAV_AREA_NOT_WALKABLE = 255,
};

// How one tile is baked: its bounds without the border, the voxels and the agent that walks it.
struct NavBakeConfig
{
    float bmin[3];
    float bmax[3];
    float cellSize;
    float cellHeight;
    float agentHeight;
    float agentRadius;
    float agentClimb;
    float agentSlope; // degrees
    float minRegionArea; // square metres
    float mergeRegionArea;
    float maxEdgeLength; // metres
    float maxError;
    int tileX;
    int tileZ;
    int maxPolys;
};

// An off-mesh link as the bake takes it; Detour keeps it in the tile that holds its start.
struct NavLink
{
    float start[3];
    float end[3];
    float radius;
    int bidirectional;
    int area;
    unsigned int userId;
};

// A mesh, its query and the filter its queries share. bmin/bmax hold every tile it has taken (empty while
// bmin > bmax): a query's box is cut to them, so that its work is bounded by the tiles and not by its extents.
struct NavMesh
{
    dtNavMesh* mesh;
    dtNavMeshQuery* query;
    dtQueryFilter filter;
    int maxPolys;
    float bmin[3];
    float bmax[3];
};

// The polygon nearest to center within center +- ext that passes filter, as Detour's nearest-polygon query finds
// it, but searching only the part of the box that holds tiles. 0 when there is none.
dtPolyRef nav_nearest_poly(const NavMesh* m, const float* center, const float* ext, const dtQueryFilter* filter,
                           float* nearest);

// The state of one crowd agent, read back after each update.
struct NavAgentState
{
    float pos[3];
    float vel[3];
    float target[3]; // where its path ends (the nearest reachable point when partial)
    float remaining;
    int active;
    int state;       // 0 invalid (off the mesh), 1 walking, 2 crossing an off-mesh link
    int targetState; // 0 none, 1 failed, 2 valid, 3 requesting, 4 waiting for queue, 5 waiting for path, 6 velocity
    int partial;
    int corners;
    unsigned int offMeshUserId; // the link being crossed (state 2)
};

// Agent parameters that the managed side sets.
struct NavAgentParams
{
    float radius;
    float height;
    float maxAcceleration;
    float maxSpeed;
    float separationWeight;
    int updateFlags;
    int avoidanceType;
};

#endif
