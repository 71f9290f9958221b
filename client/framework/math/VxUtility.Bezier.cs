using System.Numerics;
using ViDizurevoz.PoolSystem.Models;
using VxEngine;
using VxEngine.Rendering;

namespace ViDizurevoz;

public static partial class VxUtility
{
    /// <summary>Bezier points and sampled Bezier paths with arc length; paths and their points are pooled.</summary>
    public static class BezierUtil
    {
        /// <summary>One segment of a sampled path.</summary>
        public sealed class SamplePathPoint
        {
            internal Vector3 current;
            internal Vector3 next;
            internal float distance;

            /// <summary>The path length from the start to the end of this segment.</summary>
            internal float distanceTraveled;
        }

        private static readonly SimplePool<List<SamplePathPoint>> s_SamplePathPointListPool = new(
            8,
            int.MaxValue
        );
        private static readonly SimplePool<SamplePathPoint> s_SamplePathPointPool = new(
            8,
            int.MaxValue
        );

        public static Vector3 BezierPoint(Vector3 startPos, Vector3 midPos, Vector3 endPos, float t)
        {
            var u = 1f - t;
            return u * u * startPos + 2f * u * t * midPos + t * t * endPos;
        }

        public static Vector3 BezierPoint(
            Vector3 startPos,
            Vector3 midPos1,
            Vector3 midPos2,
            Vector3 endPos,
            float t
        )
        {
            var u = 1f - t;
            return u * u * u * startPos
                + 3f * u * u * t * midPos1
                + 3f * u * t * t * midPos2
                + t * t * t * endPos;
        }

        /// <summary>
        /// Samples the curve into <paramref name="sampleNum"/> segments: cubic for two control points, quadratic for
        /// one, and points at the origin for any other count. The caller gives the list back with
        /// <see cref="ReleaseBezierSamplePathPoints"/>.
        /// </summary>
        public static List<SamplePathPoint> GenerateBezierSamplePath(
            Vector3 startPos,
            Vector3 midPos1,
            Vector3 midPos2,
            Vector3 endPos,
            int controlPointNum,
            int sampleNum,
            bool debugView
        )
        {
            if (debugView)
                DrawControlPolygon(startPos, midPos1, midPos2, endPos, controlPointNum);
            var points = s_SamplePathPointListPool.Spawn();
            var previous = startPos;
            var traveled = 0f;
            for (var i = 1; i <= sampleNum; i++)
            {
                var t = (float)i / sampleNum;
                var point = controlPointNum switch
                {
                    2 => BezierPoint(startPos, midPos1, midPos2, endPos, t),
                    1 => BezierPoint(startPos, midPos1, endPos, t),
                    _ => Vector3.Zero,
                };
                var sample = s_SamplePathPointPool.Spawn();
                sample.current = previous;
                sample.next = point;
                sample.distance = Vector3.Distance(previous, point);
                traveled += sample.distance;
                sample.distanceTraveled = traveled;
                points.Add(sample);
                if (debugView)
                    DebugLines.Draw(previous, point, Color.Red, DebugSeconds, depthTest: false);
                previous = point;
            }
            return points;
        }

        // The debug view's lines stay a while and show through the scene, so that a path under the ground is seen.
        private const float DebugSeconds = 5f;
        private static readonly Color s_ControlColor = new(1f, 1f, 0f);

        private static void DrawControlPolygon(
            Vector3 startPos,
            Vector3 midPos1,
            Vector3 midPos2,
            Vector3 endPos,
            int controlPointNum
        )
        {
            DebugLines.Draw(startPos, midPos1, s_ControlColor, DebugSeconds, depthTest: false);
            if (controlPointNum == 2)
            {
                DebugLines.Draw(midPos1, midPos2, s_ControlColor, DebugSeconds, depthTest: false);
                DebugLines.Draw(midPos2, endPos, s_ControlColor, DebugSeconds, depthTest: false);
            }
            else if (controlPointNum == 1)
                DebugLines.Draw(midPos1, endPos, s_ControlColor, DebugSeconds, depthTest: false);
        }

        /// <summary>
        /// The point <paramref name="distance"/> along the path, searching from <paramref name="currentIdx"/> on and
        /// leaving it at the segment found; beyond the end (or for a negative distance) the start of the last segment.
        /// </summary>
        public static Vector3 MoveByBezierSample(
            ref List<SamplePathPoint> samplePoints,
            float distance,
            ref int currentIdx
        )
        {
            if (samplePoints.Count == 0)
                throw new ArgumentOutOfRangeException(
                    nameof(samplePoints),
                    "the path has no segment"
                );
            for (var i = Math.Max(0, currentIdx); i < samplePoints.Count; i++)
            {
                var segment = samplePoints[i];
                if (segment.distanceTraveled < distance)
                    continue;
                currentIdx = i;
                if (distance < 0f)
                    break;
                var f =
                    segment.distance > 0f
                        ? Math.Clamp(
                            (segment.distanceTraveled - distance) / segment.distance,
                            0f,
                            1f
                        )
                        : 0f;
                return Vector3.Lerp(segment.current, segment.next, 1f - f);
            }
            return samplePoints[^1].current;
        }

        /// <summary>Gives the path and all its points back to their pools and clears the caller's reference.</summary>
        public static void ReleaseBezierSamplePathPoints(ref List<SamplePathPoint>? samplePoints)
        {
            if (samplePoints == null)
                return;
            foreach (var point in samplePoints)
                s_SamplePathPointPool.Release(point);
            samplePoints.Clear();
            s_SamplePathPointListPool.Release(samplePoints);
            samplePoints = null;
        }
    }
}
