// Agents over Detour's crowd: each advances a simulated position along its corridor; the engine reads the states
// back in one call and decides what they mean (arrival, stuck, links crossed).
#include "nav_internal.h"

#include <DetourCommon.h>
#include <DetourCrowd.h>

#include <string.h>
#include <vector>

struct NavCrowd
{
    dtCrowd* crowd;
    NavMesh* mesh;
    std::vector<unsigned int> linkAhead; // the link ending each agent's corners before the update (id + 2)
    std::vector<unsigned int> crossing;  // the link each agent is crossing (id + 2; 1 while unknown)
};

NAV_API NavCrowd* nav_crowd_create(NavMesh* m, int maxAgents, float maxRadius)
{
    dtCrowd* c = dtAllocCrowd();
    if (!c || !c->init(maxAgents, maxRadius, m->mesh))
    {
        dtFreeCrowd(c);
        return nullptr;
    }
    NavCrowd* nc = new NavCrowd();
    nc->crowd = c;
    nc->mesh = m;
    nc->linkAhead.assign(maxAgents, 0);
    nc->crossing.assign(maxAgents, 0);
    return nc;
}

NAV_API void nav_crowd_destroy(NavCrowd* c)
{
    if (!c)
        return;
    dtFreeCrowd(c->crowd);
    delete c;
}

static void nav_params(const NavAgentParams* in, dtCrowdAgentParams* p)
{
    memset(p, 0, sizeof(*p));
    p->radius = in->radius;
    p->height = in->height;
    p->maxAcceleration = in->maxAcceleration;
    p->maxSpeed = in->maxSpeed;
    p->collisionQueryRange = in->radius * 12.0f;
    p->pathOptimizationRange = in->radius * 30.0f;
    p->separationWeight = in->separationWeight;
    p->updateFlags = (unsigned char)in->updateFlags;
    p->obstacleAvoidanceType = (unsigned char)in->avoidanceType;
    p->queryFilterType = 0;
}

NAV_API int nav_crowd_add(NavCrowd* c, const float* pos, const NavAgentParams* params)
{
    dtCrowdAgentParams p;
    nav_params(params, &p);
    int idx = c->crowd->addAgent(pos, &p);
    if (idx >= 0)
    {
        c->linkAhead[idx] = 0;
        c->crossing[idx] = 0;
    }
    return idx;
}

NAV_API void nav_crowd_remove(NavCrowd* c, int idx)
{
    c->crowd->removeAgent(idx);
}

NAV_API void nav_crowd_set_params(NavCrowd* c, int idx, const NavAgentParams* params)
{
    dtCrowdAgentParams p;
    nav_params(params, &p);
    c->crowd->updateAgentParameters(idx, &p);
}

// Asks for a path to pos (snapped to the mesh within ext). 0 when there is no mesh near it.
NAV_API int nav_crowd_set_target(NavCrowd* c, int idx, const float* pos, const float* ext)
{
    float nearest[3];
    dtPolyRef ref = nav_nearest_poly(c->mesh, pos, ext, c->crowd->getFilter(0), nearest);
    if (!ref)
        return 0;
    return c->crowd->requestMoveTarget(idx, ref, nearest) ? 1 : 0;
}

NAV_API void nav_crowd_reset_target(NavCrowd* c, int idx)
{
    c->crowd->resetMoveTarget(idx);
}

// Moves the agent's simulated position to pos along the mesh (where the game put it), keeping its path.
NAV_API void nav_crowd_move(NavCrowd* c, int idx, const float* pos)
{
    dtCrowdAgent* ag = c->crowd->getEditableAgent(idx);
    if (!ag || !ag->active || ag->state != DT_CROWDAGENT_STATE_WALKING)
        return;
    ag->corridor.movePosition(pos, c->mesh->query, c->crowd->getFilter(0));
    dtVcopy(ag->npos, ag->corridor.getPos());
}

NAV_API void nav_crowd_set_area_cost(NavCrowd* c, int area, float cost)
{
    if (area >= 0 && area < NAV_MAX_AREAS)
        c->crowd->getEditableFilter(0)->setAreaCost(area + 1, cost);
}

NAV_API void nav_crowd_update(NavCrowd* c, float dt)
{
    const dtNavMesh* nav = c->mesh->mesh;
    int n = c->crowd->getAgentCount();
    for (int i = 0; i < n; i++)
    {
        const dtCrowdAgent* ag = c->crowd->getAgent(i);
        c->linkAhead[i] = 0;
        if (!ag->active || ag->ncorners == 0 ||
            !(ag->cornerFlags[ag->ncorners - 1] & DT_STRAIGHTPATH_OFFMESH_CONNECTION))
            continue;
        const dtOffMeshConnection* con = nav->getOffMeshConnectionByRef(ag->cornerPolys[ag->ncorners - 1]);
        c->linkAhead[i] = con ? con->userId + 2 : 0;
    }
    c->crowd->update(dt, nullptr);
    for (int i = 0; i < n; i++)
    {
        const dtCrowdAgent* ag = c->crowd->getAgent(i);
        if (!ag->active || ag->state != DT_CROWDAGENT_STATE_OFFMESH)
            c->crossing[i] = 0;
        else if (c->crossing[i] == 0)
            c->crossing[i] = c->linkAhead[i] ? c->linkAhead[i] : 1;
    }
}

// Reads every agent slot into out (at most max); answers the slots read.
NAV_API int nav_crowd_read(NavCrowd* c, NavAgentState* out, int max)
{
    int n = c->crowd->getAgentCount();
    if (n > max)
        n = max;
    for (int i = 0; i < n; i++)
    {
        const dtCrowdAgent* ag = c->crowd->getAgent(i);
        NavAgentState& s = out[i];
        s.active = ag->active ? 1 : 0;
        if (!ag->active)
            continue;
        dtVcopy(s.pos, ag->npos);
        dtVcopy(s.vel, ag->vel);
        dtVcopy(s.target, ag->corridor.getTarget());
        s.state = ag->state;
        s.targetState = ag->targetState;
        s.partial = ag->partial ? 1 : 0;
        s.corners = ag->ncorners;
        s.offMeshUserId = c->crossing[i] >= 2 ? c->crossing[i] - 2 : 0xffffffffu;
        // Along the corners; past the last one that is not the end, the straight line to the path's end.
        float d = 0;
        const float* from = ag->npos;
        for (int k = 0; k < ag->ncorners; k++)
        {
            d += dtVdist(from, &ag->cornerVerts[k * 3]);
            from = &ag->cornerVerts[k * 3];
        }
        if (ag->ncorners == 0 || !(ag->cornerFlags[ag->ncorners - 1] & DT_STRAIGHTPATH_END))
            d += dtVdist(from, ag->corridor.getTarget());
        s.remaining = d;
    }
    return n;
}
