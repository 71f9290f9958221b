// Convex hulls of point sets, for tools that cut meshes into convex pieces: the hull's corners and its faces as
// loops of corner indices, counter-clockwise seen from outside (right-handed, as the points are given). Faces whose
// points are only nearly in one plane may come as several.
#include "phys_internal.h"

#include <LinearMath/btConvexHullComputer.h>

// Computes the hull of count points (x, y, z doubles). Writes up to maxCorners corners (x, y, z doubles), the
// faces' corner loops one after another into loops (up to maxLoop indices) and each face's corner count into
// sizes (up to maxFaces). counts receives the corners, loop indices and faces the hull has; when one exceeds its
// room nothing past the room is written and the answer is 1, so the caller can ask again with more. A set with
// fewer than four points or no volume answers -1.
VXP_API int vxp_hull_compute(const double* points, int count, double* corners, int maxCorners, int* loops,
                             int maxLoop, int* sizes, int maxFaces, int* counts)
{
    counts[0] = counts[1] = counts[2] = 0;
    if (!points || count < 4)
        return -1;
    btConvexHullComputer hull;
    hull.compute(points, int(sizeof(double) * 3), count, 0, 0);
    int nc = hull.vertices.size(), nf = hull.faces.size();
    if (nc < 4 || nf < 4)
        return -1;
    int loop = 0;
    for (int f = 0; f < nf; f++)
    {
        const btConvexHullComputer::Edge* start = &hull.edges[hull.faces[f]];
        const btConvexHullComputer::Edge* e = start;
        int n = 0;
        do
        {
            if (loop < maxLoop)
                loops[loop] = e->getTargetVertex();
            loop++;
            n++;
            e = e->getNextEdgeOfFace();
        } while (e != start && n <= nc);
        if (f < maxFaces)
            sizes[f] = n;
    }
    // The computer works on a grid of its own; each corner is given back as the input point nearest it, so the
    // caller keeps its precision.
    for (int i = 0; i < nc && i < maxCorners; i++)
    {
        const btVector3& v = hull.vertices[i];
        const double* best = points;
        double bestDistance = -1;
        for (int k = 0; k < count; k++)
        {
            const double* p = points + 3 * k;
            double dx = p[0] - v.x(), dy = p[1] - v.y(), dz = p[2] - v.z();
            double d = dx * dx + dy * dy + dz * dz;
            if (bestDistance < 0 || d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        corners[i * 3] = best[0];
        corners[i * 3 + 1] = best[1];
        corners[i * 3 + 2] = best[2];
    }
    counts[0] = nc;
    counts[1] = loop;
    counts[2] = nf;
    return nc > maxCorners || loop > maxLoop || nf > maxFaces ? 1 : 0;
}
