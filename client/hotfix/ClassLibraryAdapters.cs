using System.Numerics;
using System.Text;
using Mendrake.Core;

// The class library's members that patched client code calls most: math, vectors and text, and the environment's
// thread id that every iterator and its enumerator read. A call from a patch to one of them runs through a compiled
// adapter, with no argument array and no box beyond the value's own; every client assembly and patch shares these.
[assembly: CallAdapters(
    typeof(Math),
    typeof(MathF),
    typeof(Vector2),
    typeof(Vector3),
    typeof(Vector4),
    typeof(Quaternion),
    typeof(Matrix4x4),
    typeof(Plane),
    typeof(string),
    typeof(char),
    typeof(StringBuilder),
    typeof(Environment)
)]
