/*
 * Turns a blend point into child weights, one function per blend kind, with no state kept between
 * calls. Callers own the buffers: weights and scratch must hold at least one entry per child, and
 * an empty child list writes nothing. The freeform kinds first store each child's offset from the
 * blend point in scratch, then let neighbouring children cut the weight down, then divide by the
 * sum. Their pair tables are flat n by n arrays read at i + j * n, so they must be laid out in the
 * same child order as positions.
 */
using System.Numerics;

namespace VxGame.PlayableController;

/// <summary>
/// The weight functions of the five blend kinds. Each writes one weight per child into <c>weights</c>; the blend
/// point and parameter values come in already read, so both state machine paths share them.
/// </summary>
public static class PlayableBlendTreeJob
{
    /// <summary>
    /// Weight of child i in a line of ascending thresholds: it rises from the threshold below and
    /// falls towards the one above. With thresholds 0, 1, 3 and value 1.5, child 1 gets (1.5 - 3) /
    /// (1 - 3) = 0.75, child 2 gets (1.5 - 1) / (3 - 1) = 0.25 and child 0 gets 0.
    /// </summary>
    public static float WeightForIndex(
        ReadOnlySpan<float> thresholds,
        int count,
        int i,
        float value
    )
    {
        if (value >= thresholds[i])
        {
            if (i + 1 == count)
                return 1f;
            float t = thresholds[i + 1];
            if (t < value)
                return 0f;
            float d = thresholds[i] - t;
            // Both the numerator and d are negative or zero here, so the quotient is not negative.
            // Equal neighbouring thresholds give 1 instead of a division by zero.
            return d != 0f ? (value - t) / d : 1f;
        }
        if (i == 0)
            return 1f;
        float p = thresholds[i - 1];
        if (value < p)
            return 0f;
        float e = thresholds[i] - p;
        return e != 0f ? (value - p) / e : 1f;
    }

    public static void GetWeights1d(
        ReadOnlySpan<float> thresholds,
        Span<float> weights,
        float value
    )
    {
        int n = thresholds.Length;
        if (n == 0)
            return;
        // Clamping gives an end child the full weight when the value lies outside the range.
        // Math.Clamp throws if the first threshold is greater than the last, so they must be in
        // order.
        value = Math.Clamp(value, thresholds[0], thresholds[n - 1]);
        for (int i = 0; i < n; i++)
            weights[i] = WeightForIndex(thresholds, n, i, value);
    }

    public static void GetWeightsSimpleDirectional(
        ReadOnlySpan<Vector2> positions,
        Span<float> weights,
        Vector2 b
    )
    {
        int n = positions.Length;
        for (int i = 0; i < n; i++)
            weights[i] = 0f;
        if (n == 0)
            return;
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        // A point at the origin has no direction to compare, so the child at the origin takes all
        // the weight, or the children share it equally if none sits there.
        if (b == Vector2.Zero)
        {
            for (int i = 0; i < n; i++)
                if (positions[i] == Vector2.Zero)
                {
                    weights[i] = 1f;
                    return;
                }
            for (int i = 0; i < n; i++)
                weights[i] = 1f / n;
            return;
        }
        int centre = -1,
            a = -1,
            bb = -1;
        // The starting values lie far below usual dot products, so that a child pointing away from
        // the blend point can still be picked.
        float bestA = -100000f,
            bestB = -100000f;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (p == Vector2.Zero)
            {
                if (centre >= 0)
                {
                    for (int k = 0; k < n; k++)
                        weights[k] = 0f;
                    return;
                }
                centre = i;
                continue;
            }
            var u = Vector2.Normalize(p);
            // The vector u has length 1, so the largest d belongs to the child with the smallest
            // angle to b. The sign of cross tells on which side b lies, which yields the nearest
            // child on either side: a and bb.
            float d = Vector2.Dot(u, b);
            float cross = u.X * b.Y - u.Y * b.X;
            if (cross > 0f)
            {
                if (d > bestA)
                {
                    bestA = d;
                    a = i;
                }
            }
            else if (d > bestB)
            {
                bestB = d;
                bb = i;
            }
        }
        float c = 1f;
        if (a >= 0 && bb >= 0)
        {
            var pa = positions[a];
            var pb = positions[bb];
            // Solves b = wa * pa + wb * pb by Cramer's rule, and the centre gets what is left.
            // With pa (1, 0), pb (0, 1) and b (0.25, 0.5), wa is 0.25, wb is 0.5 and c is 0.25.
            float det = pa.X * pb.Y - pa.Y * pb.X;
            float wa = (pb.Y * b.X - pb.X * b.Y) / det;
            float wb = (pa.X * b.Y - pa.Y * b.X) / det;
            c = 1f - wa - wb;
            // The point lies beyond the line between the two children, so the centre gets nothing
            // and the pair is scaled to sum to 1: raw weights 1 and 1 become 0.5 each.
            if (c < 0f)
            {
                c = 0f;
                float sum = wa + wb;
                wa /= sum;
                wb /= sum;
            }
            else if (c > 1f)
            {
                c = 1f;
                wa = wb = 0f;
            }
            weights[a] = wa;
            weights[bb] = wb;
        }
        // Without a child at the origin its share is spread over all children, added to what a and
        // bb already hold.
        if (centre >= 0)
            weights[centre] = c;
        else
            for (int i = 0; i < n; i++)
                weights[i] += c / n;
    }

    public static void GetWeightsFreeformDirectional(
        ReadOnlySpan<Vector2> positions,
        ReadOnlySpan<float> magnitudes,
        ReadOnlySpan<Vector2> pairVectors,
        ReadOnlySpan<float> pairAvgMagInv,
        uint[][] neighbours,
        Span<float> weights,
        Vector2 b,
        Span<Vector2> scratch
    )
    {
        int n = positions.Length;
        if (n == 0)
            return;
        float bl = b.Length();
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            float angle = 0f;
            if (p != Vector2.Zero && b != Vector2.Zero)
            {
                float cos = Math.Clamp(
                    Vector2.Dot(Vector2.Normalize(p), Vector2.Normalize(b)),
                    -1f,
                    1f
                );
                // The two factors cancel out to within rounding, so the angle stays in radians.
                // The next step makes it negative when b lies clockwise of the child.
                angle = MathF.Acos(cos) * 57.29578f * 0.017453292f;
                if (p.X * b.Y - p.Y * b.X < 0f)
                    angle = -angle;
            }
            scratch[i] = new Vector2(angle, bl - magnitudes[i]);
        }
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            // The angle alone sets the upper limit: 1 when child and point share a direction, 0.5
            // at a right angle, 0 when they are opposite. Neighbours can only lower it.
            float w = 1f - MathF.Abs(scratch[i].X) / 3.1415927f;
            var list = i < neighbours.Length ? neighbours[i] : [];
            foreach (uint j in list)
            {
                float h = WeightFreeformDirectional(
                    positions,
                    pairVectors,
                    pairAvgMagInv,
                    scratch,
                    b,
                    i,
                    (int)j
                );
                if (h <= 0f)
                {
                    w = 0f;
                    break;
                }
                w = MathF.Min(w, h);
            }
            weights[i] = w;
            sum += w;
        }
        if (sum > 0f)
            for (int i = 0; i < n; i++)
                weights[i] /= sum;
        else
            for (int i = 0; i < n; i++)
                weights[i] = 1f / n;
    }

    public static float WeightFreeformDirectional(
        ReadOnlySpan<Vector2> positions,
        ReadOnlySpan<Vector2> pairVectors,
        ReadOnlySpan<float> pairAvgMagInv,
        ReadOnlySpan<Vector2> scratch,
        Vector2 b,
        int i,
        int j
    )
    {
        int n = positions.Length;
        // Picks the entry for the pair from child i to child j; the tables are not symmetric in i
        // and j.
        int k = i + j * n;
        var v = pairVectors[k];
        var o = scratch[i];
        o.Y *= pairAvgMagInv[k];
        // A child at the origin has no angle of its own, so the stored pair angle is replaced by
        // the other child's angle to the blend point. In the last case the offset takes the pair's
        // angle, because there is no usable angle difference to measure.
        if (positions[i] == Vector2.Zero)
            v.X = scratch[j].X;
        else if (positions[j] == Vector2.Zero)
            v.X = scratch[i].X;
        else if (v.X == 0f || b == Vector2.Zero)
            o.X = v.X;
        float d = v.X * v.X + v.Y * v.Y;
        // Projects the offset on the pair vector: 1 at child i, 0 at child j. A pair vector (0, 1)
        // with offset (0, 0.25) gives 0.75. A pair vector of length zero gives 0, which makes the
        // caller drop child i.
        return d > 0f ? 1f - Vector2.Dot(v, o) / d : 0f;
    }

    /// <summary>
    /// Gradient bands over the plane. When every raw weight is 0 (a point no child's band reaches), the children
    /// share the weight equally instead of dividing by zero.
    /// </summary>
    public static void GetWeightsFreeformCartesian(
        ReadOnlySpan<Vector2> positions,
        ReadOnlySpan<Vector2> pairVectors,
        ReadOnlySpan<float> pairAvgMagInv,
        uint[][] neighbours,
        Span<float> weights,
        Vector2 b,
        Span<Vector2> scratch
    )
    {
        int n = positions.Length;
        if (n == 0)
            return;
        for (int i = 0; i < n; i++)
            scratch[i] = b - positions[i];
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float w = 1f;
            var list = i < neighbours.Length ? neighbours[i] : [];
            foreach (uint j in list)
            {
                if (j == i)
                    continue;
                int k = i + n * (int)j;
                // The table value is multiplied in as it stands, where the directional version
                // divides by the squared length of the pair vector. The tightest neighbour wins
                // through the minimum below.
                float h = 1f - Vector2.Dot(pairVectors[k], scratch[i]) * pairAvgMagInv[k];
                if (h < 0f)
                {
                    w = 0f;
                    break;
                }
                w = MathF.Min(w, h);
            }
            weights[i] = w;
            sum += w;
        }
        if (sum > 0f)
        {
            float inv = 1f / sum;
            for (int i = 0; i < n; i++)
                weights[i] *= inv;
        }
        else
            for (int i = 0; i < n; i++)
                weights[i] = 1f / n;
    }

    public static void GetWeightsDirect(
        ReadOnlySpan<float> values,
        bool normalized,
        Span<float> weights
    )
    {
        float sum = 0f;
        for (int i = 0; i < values.Length; i++)
        {
            weights[i] = values[i] > 0f ? values[i] : 0f;
            sum += values[i];
        }
        // Sums of 1 or less are kept as they are. Values 0.5 and 1.5 sum to 2 and become 0.25 and
        // 0.75 when normalized is set.
        if (sum > 1f && normalized)
            for (int i = 0; i < values.Length; i++)
                weights[i] /= sum;
    }
}
