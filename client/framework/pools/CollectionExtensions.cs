using ViDizurevoz.Core.Common;

namespace Assets.Scripts.ViDizurevoz.Core.Common
{
    /// <summary>A recyclable two-value record.</summary>
    public sealed class Pair<T, TU> : RecyclableObject<Pair<T, TU>>
    {
        public T First { get; set; } = default!;
        public TU Second { get; set; } = default!;

        public static Pair<T, TU> CreateEx(T first, TU second)
        {
            var pair = Create();
            pair.First = first;
            pair.Second = second;
            return pair;
        }

        public override void Reset()
        {
            First = default!;
            Second = default!;
        }
    }
}

namespace ViDizurevoz.Common
{
    /// <summary>Sorting without allocation.</summary>
    public static class ArrayExtension
    {
        public static void SortNoGC<T>(this T[] array, IComparer<T>? comparer) =>
            SortNoGC(array, 0, array.Length, comparer);

        /// <summary>
        /// A stable, in-place exchange sort of the elements 0 to <paramref name="length"/> − 1; each pass restarts just
        /// before the first exchange of the pass before, so a sorted range costs one pass. <paramref name="index"/>
        /// does not move the range (callers pass 0). Quadratic at worst: meant for short arrays such as hit lists.
        /// </summary>
        public static void SortNoGC<T>(
            this T[] array,
            int index,
            int length,
            IComparer<T>? comparer
        )
        {
            comparer ??= Comparer<T>.Default;
            length = Math.Min(length, array.Length);
            var start = 0;
            while (start < length - 1)
            {
                var swapped = false;
                var next = start;
                for (var i = start; i < length - 1; i++)
                {
                    if (comparer.Compare(array[i], array[i + 1]) > 0)
                    {
                        (array[i], array[i + 1]) = (array[i + 1], array[i]);
                        swapped = true;
                    }
                    else if (!swapped)
                    {
                        next = i == 0 ? 0 : i - 1;
                    }
                }
                if (!swapped)
                    return;
                start = next;
            }
        }
    }
}

namespace ViDizurevoz.Utility
{
    /// <summary>A list used as a stack.</summary>
    public static class ListExtension
    {
        public static void Push<T>(this List<T> list, T item) => list.Add(item);

        public static T Pop<T>(this List<T> list)
        {
            var last = list.Count - 1;
            var item = list[last];
            list.RemoveAt(last);
            return item;
        }

        public static T Peek<T>(this List<T> list) => list[^1];
    }

    /// <summary>Text encoding into a caller's buffer.</summary>
    public static class StringExtension
    {
        /// <summary>
        /// Encodes each 16-bit unit of <paramref name="source"/> by itself into <paramref name="dst"/> (one byte below
        /// 0x80, two below 0x800, else three). A unit starts only before the last byte of <paramref name="dst"/>, and
        /// one that does not fit whole is not written. No terminating byte. Returns the bytes written.
        /// </summary>
        public static int UnicodeToUTF8(string source, byte[] dst)
        {
            var p = 0;
            var limit = dst.Length - 1;
            foreach (var c in source)
            {
                if (p >= limit)
                    break;
                if (c < 0x80)
                {
                    dst[p++] = (byte)c;
                }
                else if (c < 0x800)
                {
                    if (p + 2 > dst.Length)
                        break;
                    dst[p++] = (byte)(0xC0 | ((c >> 6) & 0x1F));
                    dst[p++] = (byte)(0x80 | (c & 0x3F));
                }
                else
                {
                    if (p + 3 > dst.Length)
                        break;
                    dst[p++] = (byte)(0xE0 | (c >> 12));
                    dst[p++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                    dst[p++] = (byte)(0x80 | (c & 0x3F));
                }
            }
            return p;
        }
    }
}
