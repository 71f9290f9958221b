using System.Reflection;

namespace Mendrake.Core;

// Fusions: a register operation folded into the one before it where that one's result has no other use.

sealed unsafe partial class RegisterDecoder
{
    // Whether the operation before the last, in the same block, may be folded into the last one. A last operation
    // that begins a block is entered by jumps of its own and stays.
    bool FoldsIntoLast()
    {
        int last = m_Ops.Count - 1;
        return last >= 1 && last - 1 >= m_BlockOp && m_BlockOp != last;
    }

    /// <summary>Replaces the last two operations with <paramref name="fused"/>, which takes over the last one's jump.</summary>
    void ReplaceLastTwo(ROp fused)
    {
        int last = m_Ops.Count - 1;
        m_Ops[last - 1] = fused;
        m_Ops.RemoveAt(last);
        int j = m_Jumps.Count - 1;
        m_Jumps[j] = (last - 1, m_Jumps[j].Ip);
    }

    /// <summary>
    /// Folds the branch just emitted into the character or length fetched before it, when the fetch is one of its
    /// operands. The pair hands over before the fetch: every operand is checked before anything is written.
    /// </summary>
    bool FuseFetch()
    {
        if (!FoldsIntoLast())
            return false;
        var fetch = m_Ops[^2];
        var branch = m_Ops[^1];
        if (fetch.Code is not (RCode.Strchar or RCode.Strlen))
            return false;
        int side;
        if (branch.A == fetch.D && branch.B != fetch.D)
            side = 0;
        else if (branch.B == fetch.D && branch.A != fetch.D)
            side = 1;
        else
            return false;
        fetch.Code = fetch.Code == RCode.Strchar ? RCode.StrcharBr : RCode.StrlenBr;
        fetch.C = side == 0 ? branch.B : branch.A;
        fetch.E = side;
        fetch.Aux = branch.Aux;
        if (fetch.Code == RCode.StrcharBr && branch.Aux == (int)Code.Beq)
            fetch.Code = RCode.StrcharBeq;
        else if (fetch.Code == RCode.StrcharBr && branch.Aux == (int)Code.Bne_Un)
            fetch.Code = RCode.StrcharBne;
        ReplaceLastTwo(fetch);
        return true;
    }

    /// <summary>
    /// Folds the sum just emitted into the product before it, when the product is the sum's left operand and lives
    /// only in its stack slot: nothing but the sum reads it, and handing over before the product loses nothing.
    /// </summary>
    void FuseProduct()
    {
        if (!FoldsIntoLast())
            return;
        var product = m_Ops[^2];
        var sum = m_Ops[^1];
        if (
            product.Code != RCode.Mul
            || sum.Code != RCode.Add
            || sum.A != product.D
            || sum.B == product.D
            || product.D < Slot(0)
            || product.D >= ConstantBase
        )
            return;
        product.Code = RCode.MulAdd;
        product.C = sum.B;
        product.D = sum.D;
        m_Ops[^2] = product;
        m_Ops.RemoveAt(m_Ops.Count - 1);
    }

    /// <summary>
    /// Folds the copy just emitted into a copy before it, so that both run in one step. Should the second hand over,
    /// the stack form starts again from the first, which wrote only its own target and reads the same again.
    /// </summary>
    void FuseCopies()
    {
        if (!FoldsIntoLast())
            return;
        var first = m_Ops[^2];
        var second = m_Ops[^1];
        if (first.Code != RCode.Copy || second.Code != RCode.Copy)
            return;
        first.Code = RCode.CopyPair;
        first.C = second.D;
        first.E = second.A;
        m_Ops[^2] = first;
        m_Ops.RemoveAt(m_Ops.Count - 1);
    }

    /// <summary>
    /// Folds the widening just emitted into the integer sum, difference or product before it, when that result lives
    /// only in its stack slot. The pair takes integers only: any other kind hands over before the arithmetic.
    /// </summary>
    void FuseWidening()
    {
        if (!FoldsIntoLast())
            return;
        var arithmetic = m_Ops[^2];
        var widening = m_Ops[^1];
        RCode fused;
        switch (arithmetic.Code)
        {
            case RCode.Add:
                fused = RCode.AddI8;
                break;
            case RCode.Sub:
                fused = RCode.SubI8;
                break;
            case RCode.Mul:
                fused = RCode.MulI8;
                break;
            default:
                return;
        }
        if (
            widening.Code != RCode.ConvI8
            || widening.A != arithmetic.D
            || arithmetic.D < Slot(0)
            || arithmetic.D >= ConstantBase
        )
            return;
        arithmetic.Code = fused;
        arithmetic.D = widening.D;
        m_Ops[^2] = arithmetic;
        m_Ops.RemoveAt(m_Ops.Count - 1);
    }

    /// <summary>Folds a Brtrue or Brfalse just emitted into the character class it tests.</summary>
    void FuseClass()
    {
        if (!FoldsIntoLast())
            return;
        var test = m_Ops[^2];
        var branch = m_Ops[^1];
        if (
            test.Code
                is not (
                    RCode.IsDigit
                    or RCode.IsLetter
                    or RCode.IsLetterOrDigit
                    or RCode.IsWhiteSpace
                )
            || branch.A != test.D
        )
            return;
        test.Aux = (int)test.Code;
        test.Code = RCode.ClassBr;
        test.E = branch.Code == RCode.Brtrue ? 1 : 0;
        ReplaceLastTwo(test);
        FuseFetchedClass();
    }

    /// <summary>
    /// Folds the character test just fused into the character fetched before it, when the fetch is what it tests. The
    /// pair hands over before the fetch: every operand is checked before anything is written.
    /// </summary>
    void FuseFetchedClass()
    {
        if (!FoldsIntoLast())
            return;
        var fetch = m_Ops[^2];
        var test = m_Ops[^1];
        if (fetch.Code != RCode.Strchar || test.A != fetch.D)
            return;
        fetch.Code = RCode.StrcharClassBr;
        fetch.C = fetch.D;
        fetch.D = test.D;
        fetch.E = test.E;
        fetch.Aux = test.Aux;
        ReplaceLastTwo(fetch);
    }

    /// <summary>
    /// Folds the comparison just emitted into the sum before it, when the comparison's left operand is that sum.
    /// The pair can then only hand over before the sum: with an integer on the left, a comparison reads its right
    /// operand as an integer too, as the stack form does.
    /// </summary>
    void FuseSum(RCode fused, RCode summed = RCode.Add)
    {
        int last = m_Ops.Count - 1;
        if (last < 1)
            return;
        var sum = m_Ops[last - 1];
        var compare = m_Ops[last];
        if (sum.Code != summed || compare.A != sum.D)
            return;
        // The comparison may begin a block of its own, as the test at the foot of a loop does, which the loop's first
        // jump enters: it then stays for that jump, and the sum steps over it.
        bool starts = m_BlockOp == last;
        if (!starts && last - 1 < m_BlockOp)
            return;
        sum.Code = fused;
        sum.C = compare.B;
        sum.E = compare.D;
        sum.Aux = compare.Aux | (starts ? 1 << 8 : 0);
        m_Ops[last - 1] = sum;
        int j = m_Jumps.Count - 1;
        if (starts)
            m_Jumps.Add((last - 1, m_Jumps[j].Ip));
        else
        {
            m_Ops.RemoveAt(last);
            m_Jumps[j] = (last - 1, m_Jumps[j].Ip);
        }
    }

    /// <summary>
    /// The integer widened to a long by the operation before the last for nothing but the last one's right operand,
    /// when the last may read the integer itself: both hand over at the widening, before anything is written.
    /// </summary>
    bool WidenedRightOperand(out ROp widening)
    {
        widening = default;
        if (!FoldsIntoLast())
            return false;
        widening = m_Ops[^2];
        var last = m_Ops[^1];
        return widening.Code == RCode.ConvI8
            && last.B == widening.D
            && last.A != widening.D
            && widening.D >= Slot(0)
            && widening.D < ConstantBase
            && widening.Ip == last.Ip
            && widening.Depth == last.Depth;
    }

    /// <summary>Folds the integer widened for a long sum into the sum just emitted (`j += i` on a long j).</summary>
    void FuseWidenedSum()
    {
        if (m_Ops[^1].Code != RCode.Add || !WidenedRightOperand(out var widening))
            return;
        var sum = m_Ops[^1];
        sum.Code = RCode.AddWidened;
        sum.B = widening.A;
        m_Ops[^2] = sum;
        m_Ops.RemoveAt(m_Ops.Count - 1);
    }

    /// <summary>
    /// Folds the integer widened for a comparison with a long into the branch just emitted (`j &lt; bound` on a long
    /// j), and that into a widened sum before it whose result it compares.
    /// </summary>
    void FuseWidenedBranch()
    {
        if (!WidenedRightOperand(out var widening))
            return;
        var branch = m_Ops[^1];
        branch.Code = RCode.BrWidened;
        branch.B = widening.A;
        ReplaceLastTwo(branch);
        FuseSum(RCode.AddWidenedBr, RCode.AddWidened);
    }

    /// <summary>Folds the widened index of an element store into the store just emitted, which takes long indices.</summary>
    void FuseWidenedIndex()
    {
        if (!FoldsIntoLast())
            return;
        var widening = m_Ops[^2];
        var store = m_Ops[^1];
        if (
            widening.Code != RCode.ConvI8
            || store.Code != RCode.Stelem
            || store.D != widening.D
            || store.A == widening.D
            || store.B == widening.D
            || widening.D < Slot(0)
            || widening.D >= ConstantBase
            || widening.Ip != store.Ip
            || widening.Depth != store.Depth
        )
            return;
        store.D = widening.A;
        m_Ops[^2] = store;
        m_Ops.RemoveAt(m_Ops.Count - 1);
    }

    /// <summary>
    /// Folds the long sum just emitted into the widened integer arithmetic before it that is one of its operands and
    /// lives only in its stack slot. The pair hands over before the arithmetic, having written nothing.
    /// </summary>
    void FuseWidenedTerm()
    {
        if (!FoldsIntoLast())
            return;
        var term = m_Ops[^2];
        var sum = m_Ops[^1];
        if (
            term.Code is not (RCode.AddI8 or RCode.SubI8 or RCode.MulI8)
            || sum.Code != RCode.Add
            || term.D < Slot(0)
            || term.D >= ConstantBase
        )
            return;
        int other;
        if (sum.B == term.D && sum.A != term.D)
            other = sum.A;
        else if (sum.A == term.D && sum.B != term.D)
            other = sum.B;
        else
            return;
        term.Aux = term.Code switch
        {
            RCode.AddI8 => (int)Code.Add,
            RCode.SubI8 => (int)Code.Sub,
            _ => (int)Code.Mul,
        };
        term.Code = RCode.WidenedAdd;
        term.C = other;
        term.D = sum.D;
        m_Ops[^2] = term;
        m_Ops.RemoveAt(m_Ops.Count - 1);
    }

    /// <summary>
    /// Folds the test of a string's length just fused into the integer sum before it whose result it compares, as
    /// <see cref="FuseSum"/> does: a test that begins a block stays for the jumps into it, and the sum steps over it.
    /// </summary>
    void FuseLengthSum()
    {
        int last = m_Ops.Count - 1;
        if (last < 1)
            return;
        var sum = m_Ops[last - 1];
        var test = m_Ops[last];
        if (
            test.Code != RCode.StrlenBr
            || sum.Code != RCode.Add
            || test.C != sum.D
            || test.A == sum.D
        )
            return;
        bool starts = m_BlockOp == last;
        if (!starts && last - 1 < m_BlockOp)
            return;
        sum.Code = RCode.AddStrlenBr;
        sum.C = test.A;
        sum.E = test.E;
        sum.Aux = test.Aux | (starts ? 1 << 8 : 0);
        m_Ops[last - 1] = sum;
        int j = m_Jumps.Count - 1;
        if (starts)
            m_Jumps.Add((last - 1, m_Jumps[j].Ip));
        else
        {
            m_Ops.RemoveAt(last);
            m_Jumps[j] = (last - 1, m_Jumps[j].Ip);
        }
    }

    /// <summary>
    /// Folds the integer sum just emitted into a character fetched and picked for it, when the sum adds the pick to
    /// the index the character was fetched at (`i += text[i] == '\\' ? 2 : 1`) and the three hand over at one
    /// instruction: nothing is written before every operand has been checked.
    /// </summary>
    void FusePickedStep()
    {
        int last = m_Ops.Count - 1;
        if (last < 2 || m_BlockOp > last - 2)
            return;
        var fetch = m_Ops[last - 2];
        var pick = m_Ops[last - 1];
        var sum = m_Ops[last];
        if (fetch.Code != RCode.Strchar || pick.Code != RCode.Select || sum.Code != RCode.Add)
            return;
        int side;
        if (pick.A == fetch.D && pick.B != fetch.D)
            side = 0;
        else if (pick.B == fetch.D && pick.A != fetch.D)
            side = 1;
        else
            return;
        bool adds = sum.A == fetch.B && sum.B == pick.D || sum.B == fetch.B && sum.A == pick.D;
        if (
            !adds
            || pick.D == fetch.B
            || pick.D < Slot(0)
            || pick.D >= ConstantBase
            || fetch.Ip != pick.Ip
            || fetch.Ip != sum.Ip
            || fetch.Depth != pick.Depth
            || fetch.Depth != sum.Depth
        )
            return;
        fetch.Code = RCode.StrcharPickAdd;
        fetch.D = sum.D;
        fetch.Target = side == 0 ? pick.B : pick.A;
        fetch.Aux = pick.Aux | side << 8;
        fetch.C = pick.C;
        fetch.E = pick.E;
        m_Ops[last - 2] = fetch;
        m_Ops.RemoveRange(last - 1, 2);
    }

    /// <summary>
    /// Folds the equality test just emitted into an equality test of the same operand before it: both branching to
    /// one place (`c == a || c == b`), or the first branching past the second, which branches when it differs (the
    /// last test of such a chain). The pair hands over at the first test, having written nothing.
    /// </summary>
    void FuseEqualities(int next)
    {
        if (!FoldsIntoLast())
            return;
        int last = m_Ops.Count - 1;
        var first = m_Ops[^2];
        var second = m_Ops[^1];
        int jumps = m_Jumps.Count;
        if (
            second.Code is not (RCode.Beq or RCode.BneUn)
            || first.A != second.A
            || jumps < 2
            || m_Jumps[^1].Op != last
            || m_Jumps[^2].Op != last - 1
        )
            return;
        var fused = first;
        if (first.Code == RCode.Beq)
        {
            fused.Code = RCode.BeqAny;
            fused.C = second.B;
            fused.E = second.B;
            fused.Aux = 0;
        }
        else if (first.Code == RCode.BeqAny && first.Aux == 0)
        {
            fused.E = second.B;
            fused.Aux = Full;
        }
        else
            return;
        int firstTo = m_Jumps[^2].Ip;
        if (second.Code == RCode.BneUn && firstTo == next)
            fused.Aux |= NoneOf;
        else if (second.Code != RCode.Beq || m_Jumps[^1].Ip != firstTo)
            return;
        m_Jumps.RemoveAt(jumps - 2);
        ReplaceLastTwo(fused);
    }

    internal const int NoneOf = 1;
    internal const int Full = 2;
}
