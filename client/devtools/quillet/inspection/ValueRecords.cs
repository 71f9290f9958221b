using System.Numerics;
using Mendrake.Core.Shared;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core;

// Engine values as the desktop tool sees them: plain records of floats, each with a way back to the engine value.
// Field names and order are the wire's.
#pragma warning disable CA1051 // the wire maps public fields by name

/// <summary>A two-component vector.</summary>
[GraphRecord(ToolRecords.Library)]
public sealed class Vector2Data
{
    public float x,
        y;

    public Vector2Data() { }

    public Vector2Data(Vector2 v) => (x, y) = (v.X, v.Y);

    public Vector2 Data2Vector2() => new(x, y);
}

/// <summary>A three-component vector.</summary>
public sealed class Vector3Data
{
    public float x,
        y,
        z;

    public Vector3Data() { }

    public Vector3Data(Vector3 v) => (x, y, z) = (v.X, v.Y, v.Z);

    public Vector3 Data2Vector3() => new(x, y, z);
}

/// <summary>A four-component vector.</summary>
[GraphRecord(ToolRecords.Library)]
public sealed class Vector4Data
{
    public float x,
        y,
        z,
        w;

    public Vector4Data() { }

    public Vector4Data(Vector4 v) => (x, y, z, w) = (v.X, v.Y, v.Z, v.W);

    public Vector4Data(float x, float y, float z, float w) =>
        (this.x, this.y, this.z, this.w) = (x, y, z, w);

    public Vector4 Data2Vector4() => new(x, y, z, w);
}

/// <summary>A rotation.</summary>
public sealed class QuaternionData
{
    public float x,
        y,
        z,
        w;

    public QuaternionData() { }

    public QuaternionData(Quaternion q) => (x, y, z, w) = (q.X, q.Y, q.Z, q.W);

    public QuaternionData(Vector4 v) => (x, y, z, w) = (v.X, v.Y, v.Z, v.W);

    public QuaternionData(float x, float y, float z, float w) =>
        (this.x, this.y, this.z, this.w) = (x, y, z, w);

    /// <summary>A copy of another record; anything else is an invalid cast.</summary>
    public QuaternionData(object other)
    {
        var q = (QuaternionData)other;
        (x, y, z, w) = (q.x, q.y, q.z, q.w);
    }

    public Quaternion Data2Quaternion() => new(x, y, z, w);

    public Vector4 Data2Vector4() => new(x, y, z, w);
}

/// <summary>A rectangle.</summary>
public sealed class RectData
{
    public float x,
        y,
        width,
        height;

    public RectData() { }

    public RectData(Rect r) => (x, y, width, height) = (r.X, r.Y, r.Width, r.Height);

    public Rect Data2Rect() => new(x, y, width, height);
}

/// <summary>A colour of four float channels.</summary>
[GraphRecord(ToolRecords.Library)]
public sealed class ColorData
{
    public float R,
        G,
        B,
        A;

    public ColorData() { }

    public ColorData(Color c) => (R, G, B, A) = (c.R, c.G, c.B, c.A);

    public Color Data2Color() => new(R, G, B, A);
}

/// <summary>A colour of four byte channels.</summary>
public sealed class Color32Data
{
    public byte R,
        G,
        B,
        A;

    public Color32Data() { }

    /// <summary>From the packed colour: red in bits 0-7, green 8-15, blue 16-23, alpha 24-31.</summary>
    public Color32Data(uint packed) =>
        (R, G, B, A) = (
            (byte)packed,
            (byte)(packed >> 8),
            (byte)(packed >> 16),
            (byte)(packed >> 24)
        );

    public uint Data2Color32() => R | ((uint)G << 8) | ((uint)B << 16) | ((uint)A << 24);
}

/// <summary>A box by its centre and full size.</summary>
public sealed class BoundsData
{
    public Vector3Data? Center,
        Size;

    public BoundsData() { }

    public BoundsData(Bounds b) =>
        (Center, Size) = (new Vector3Data(b.Center), new Vector3Data(b.Size));

    public Bounds Data2Bounds() =>
        new(Center?.Data2Vector3() ?? Vector3.Zero, Size?.Data2Vector3() ?? Vector3.Zero);
}

/// <summary>A matrix by its four columns.</summary>
public sealed class Matrix4x4Data
{
    public Vector4Data? v1,
        v2,
        v3,
        v4;

    public Matrix4x4Data() { }

    // Row-vector matrices: column c of the column-vector form is the c-th entry of each row.
    public Matrix4x4Data(Matrix4x4 m)
    {
        v1 = new Vector4Data(m.M11, m.M21, m.M31, m.M41);
        v2 = new Vector4Data(m.M12, m.M22, m.M32, m.M42);
        v3 = new Vector4Data(m.M13, m.M23, m.M33, m.M43);
        v4 = new Vector4Data(m.M14, m.M24, m.M34, m.M44);
    }

    public Matrix4x4 Data2Matrix4x4()
    {
        var a = v1?.Data2Vector4() ?? default;
        var b = v2?.Data2Vector4() ?? default;
        var c = v3?.Data2Vector4() ?? default;
        var d = v4?.Data2Vector4() ?? default;
        return new Matrix4x4(
            a.X,
            b.X,
            c.X,
            d.X,
            a.Y,
            b.Y,
            c.Y,
            d.Y,
            a.Z,
            b.Z,
            c.Z,
            d.Z,
            a.W,
            b.W,
            c.W,
            d.W
        );
    }
}

/// <summary>An enum's value with its constants by display name.</summary>
public sealed class EnumData
{
    public int SelectedValue;
    public Dictionary<string, int> Name2Value = [];
    private string[] m_Options = [];

    public EnumData() { }

    public EnumData(int selectedValue, Dictionary<string, int> name2Value)
    {
        SelectedValue = selectedValue;
        Name2Value = name2Value;
        m_Options = [.. name2Value.Keys];
    }

    /// <summary>From an enum's public fields: the first (the value slot) is skipped.</summary>
    public EnumData(int selectedValue, System.Reflection.FieldInfo[] fields)
    {
        SelectedValue = selectedValue;
        for (int i = 1; i < fields.Length; i++)
            Name2Value[fields[i].Name] = Convert.ToInt32(
                fields[i].GetValue(null),
                System.Globalization.CultureInfo.InvariantCulture
            );
        m_Options = [.. Name2Value.Keys];
    }

    internal string[] Options => m_Options;
}

/// <summary>A layer mask with the name of every layer.</summary>
public sealed class MaskData
{
    public int MaskValue;
    public Dictionary<int, string> Bit2Name = [];

    /// <summary>A mask with all 32 layer names (empty for unnamed layers).</summary>
    public static MaskData GetLayersMask(int maskValue)
    {
        var mask = new MaskData { MaskValue = maskValue };
        for (int i = 0; i < Layers.Count; i++)
            mask.Bit2Name[i] = Layers.LayerToName(i) ?? "";
        return mask;
    }
}
#pragma warning restore CA1051
