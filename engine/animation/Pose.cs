using System.Numerics;
using VxEngine.Animation;

namespace VxEngine.Animation;

/// <summary>
/// Working pose of one animator while its graph is evaluated: per bone a weighted sum of positions, rotations
/// (as aligned four-vectors) and scales with the sum of weights; per float channel the same; and the root motion.
/// Poses are pooled per animator and reused every frame.
/// </summary>
internal sealed class Pose
{
    internal Vector3[] P = [];
    internal Vector4[] R = [];
    internal Vector3[] S = [];
    internal float[] W = [];
    internal float[] F = [];
    internal float[] FW = [];
    internal Vector3 Root;
    internal float RootW;

    public void EnsureSize(int bones, int channels)
    {
        if (P.Length < bones)
        {
            P = new Vector3[bones];
            R = new Vector4[bones];
            S = new Vector3[bones];
            // A cache line to spare after the last array: the next object in memory may be another animator's
            // pose, worked out on another thread in the same frame.
            W = new float[bones + 16];
        }
        if (F.Length < channels)
        {
            F = new float[channels];
            FW = new float[channels];
        }
    }

    public void Clear(int bones, int channels)
    {
        Array.Clear(W, 0, bones);
        Array.Clear(P, 0, bones);
        Array.Clear(R, 0, bones);
        Array.Clear(S, 0, bones);
        Array.Clear(F, 0, channels);
        Array.Clear(FW, 0, channels);
        Root = Vector3.Zero;
        RootW = 0f;
    }

    public static Vector4 Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(Vector4 v)
    {
        float l = v.Length();
        return l > 1e-8f ? new Quaternion(v.X / l, v.Y / l, v.Z / l, v.W / l) : Quaternion.Identity;
    }

    /// <summary>Adds another pose times a weight.</summary>
    public void Accumulate(Pose other, float weight, int bones, int channels)
    {
        for (int b = 0; b < bones; b++)
        {
            float w = other.W[b] * weight;
            if (w == 0f)
                continue;
            var q = other.R[b];
            // Quaternions q and -q are one rotation: add the one on this side.
            if (W[b] > 0f && Vector4.Dot(R[b], q) < 0f)
                q = -q;
            P[b] += other.P[b] * weight;
            R[b] += q * weight;
            S[b] += other.S[b] * weight;
            W[b] += w;
        }
        for (int c = 0; c < channels; c++)
        {
            float w = other.FW[c] * weight;
            if (w == 0f)
                continue;
            F[c] += other.F[c] * weight;
            FW[c] += w;
        }
        Root += other.Root * weight;
        RootW += other.RootW * weight;
    }

    /// <summary>
    /// Turns sums into values: a bone weighted below one takes the rest of its weight from the defaults, one
    /// weighted above one is averaged; bones no input wrote keep weight 0.
    /// </summary>
    public void Resolve(
        int bones,
        int channels,
        Vector3[] defP,
        Quaternion[] defR,
        Vector3[] defS,
        float[] defF,
        bool additive
    )
    {
        for (int b = 0; b < bones; b++)
        {
            float w = W[b];
            if (w <= 0f)
                continue;
            if (w < 1f)
            {
                float rest = 1f - w;
                var dr = additive ? new Vector4(0, 0, 0, 1) : Q(defR[b]);
                if (Vector4.Dot(R[b], dr) < 0f)
                    dr = -dr;
                P[b] += (additive ? Vector3.Zero : defP[b]) * rest;
                R[b] += dr * rest;
                S[b] += (additive ? Vector3.One : defS[b]) * rest;
            }
            else if (w > 1f)
            {
                P[b] /= w;
                S[b] /= w;
            }
            R[b] = Q(Q(R[b]));
            W[b] = 1f;
        }
        for (int c = 0; c < channels; c++)
        {
            float w = FW[c];
            if (w <= 0f)
                continue;
            if (w < 1f)
                F[c] += (additive ? 0f : defF[c]) * (1f - w);
            else if (w > 1f)
                F[c] /= w;
            FW[c] = 1f;
        }
    }
}
