using System.Runtime.CompilerServices;

namespace Moonshell.Lua.Binding;

/// <summary>A pattern error, raised to the script with this message.</summary>
internal sealed class LuaPatternException(string message) : Exception(message);

/// <summary>The running call is over its budget: the match stops and the script gets the budget error.</summary>
internal sealed class LuaPatternBudgetException(string message) : Exception(message);

[InlineArray(LuaPatternMatcher.MaxCaptures)]
internal struct CaptureSlots
{
    private int _first;
}

/// <summary>
/// Lua's string patterns over byte strings (the bytes of Lua strings, never decoded): character
/// classes of the C locale, sets, the quantifiers * + - ?, anchors, captures (position captures and
/// back-references included), %b and %f. Errors in the pattern surface lazily, when matching reaches
/// them, as a <see cref="LuaPatternException"/> with the message scripts know. Nesting of the match
/// is limited to <see cref="MaxDepth"/> levels ("pattern too complex").
/// Every step of work counts; every <see cref="CheckInterval"/> steps the environment is asked
/// whether the running call is over its budget, and if so the match stops with a
/// <see cref="LuaPatternBudgetException"/>. Lives on the stack: the subject and the pattern are read
/// in place, captures are kept inline, nothing is allocated.
/// </summary>
internal unsafe ref struct LuaPatternMatcher
{
    public const int MaxCaptures = 32;
    public const int MaxDepth = 200;
    public const int CapUnfinished = -1, CapPosition = -2;
    private const int CheckInterval = 4096;

    /// <summary>The subject.</summary>
    public readonly byte* S;
    public readonly int SLen;
    /// <summary>The pattern (after a leading '^' the caller took as the anchor).</summary>
    public readonly byte* P;
    public readonly int PLen;
    /// <summary>Captures opened so far.</summary>
    public int Level;
    public CaptureSlots CapStart, CapLen;
    private int _depth;
    private int _countdown;
    private readonly LuaEnv? _env;

    public LuaPatternMatcher(byte* s, int slen, byte* p, int plen, LuaEnv? env)
    {
        S = s;
        SLen = slen;
        P = p;
        PLen = plen;
        _env = env;
        _countdown = CheckInterval;
        _depth = MaxDepth;
    }

    /// <summary>Before each attempt: no captures, full depth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reset()
    {
        Level = 0;
        _depth = MaxDepth;
    }

    /// <summary>Counts <paramref name="steps"/> of work and asks about the budget when a round is full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Charge(int steps)
    {
        _countdown -= steps;
        if (_countdown <= 0) CheckBudget();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CheckBudget()
    {
        _countdown = CheckInterval;
        if (_env?.Overrun() is { } message) throw new LuaPatternBudgetException(message);
    }

    /// <summary>
    /// When the first item of the pattern is one literal byte that must match at least once, the byte
    /// every successful attempt starts with (attempts elsewhere fail at once, with no side effect); else -1.
    /// </summary>
    public int LeadingLiteral()
    {
        if (PLen == 0) return -1;
        byte c = P[0];
        if (c is (byte)'(' or (byte)')' or (byte)'%' or (byte)'[' or (byte)'.') return -1;
        if (c == (byte)'$' && PLen == 1) return -1;
        byte q = PAt(1);
        if (q is (byte)'*' or (byte)'?' or (byte)'-') return -1;
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte PAt(int i) => i < PLen ? P[i] : (byte)0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte SAt(int i) => i < SLen ? S[i] : (byte)0;

    /// <summary>Matches the pattern from <paramref name="p"/> against the subject from <paramref name="s"/>; the end of the match, or -1.</summary>
    public int Match(int s, int p)
    {
        if (_depth-- == 0) throw new LuaPatternException("pattern too complex");
        if (--_countdown <= 0) CheckBudget();
        while (p != PLen)
        {
            byte c = P[p];
            if (c == (byte)'(')
            {
                s = PAt(p + 1) == (byte)')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                break;
            }
            if (c == (byte)')')
            {
                s = EndCapture(s, p + 1);
                break;
            }
            if (c == (byte)'$' && p + 1 == PLen)
            {
                if (s != SLen) s = -1;
                break;
            }
            if (c == (byte)'%')
            {
                byte e = PAt(p + 1);
                if (e == (byte)'b')
                {
                    s = MatchBalance(s, p + 2);
                    if (s == -1) break;
                    p += 4;
                    continue;
                }
                if (e == (byte)'f')
                {
                    p += 2;
                    if (PAt(p) != (byte)'[') throw new LuaPatternException("missing '[' after '%f' in pattern");
                    int fe = ClassEnd(p);
                    byte prev = s == 0 ? (byte)0 : S[s - 1];
                    if (!MatchSet(prev, p, fe - 1) && MatchSet(SAt(s), p, fe - 1))
                    {
                        p = fe;
                        continue;
                    }
                    s = -1;
                    break;
                }
                if (e >= (byte)'0' && e <= (byte)'9')
                {
                    s = MatchBackReference(s, e);
                    if (s == -1) break;
                    p += 2;
                    continue;
                }
            }
            // One single-character class, perhaps with a quantifier.
            int ep = ClassEnd(p);
            byte q = PAt(ep);
            if (!SingleMatch(s, p, ep))
            {
                if (q is (byte)'*' or (byte)'?' or (byte)'-')
                {
                    p = ep + 1;
                    continue;
                }
                s = -1;
                break;
            }
            if (q == (byte)'?')
            {
                int r = Match(s + 1, ep + 1);
                if (r != -1)
                {
                    s = r;
                    break;
                }
                p = ep + 1;
                continue;
            }
            if (q == (byte)'+')
            {
                s = MaxExpand(s + 1, p, ep);
                break;
            }
            if (q == (byte)'*')
            {
                s = MaxExpand(s, p, ep);
                break;
            }
            if (q == (byte)'-')
            {
                s = MinExpand(s, p, ep);
                break;
            }
            s++;
            p = ep;
        }
        _depth++;
        return s;
    }

    private int MaxExpand(int s, int p, int ep)
    {
        int i = 0;
        while (SingleMatch(s + i, p, ep)) i++;
        Charge(i >> 2);
        // The item ends the pattern: the longest run is the match (the nested call would return it at once).
        if (ep + 1 == PLen && _depth > 0) return s + i;
        for (; i >= 0; i--)
        {
            int r = Match(s + i, ep + 1);
            if (r != -1) return r;
        }
        return -1;
    }

    private int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            int r = Match(s, ep + 1);
            if (r != -1) return r;
            if (!SingleMatch(s, p, ep)) return -1;
            s++;
        }
    }

    private int StartCapture(int s, int p, int what)
    {
        if (Level >= MaxCaptures) throw new LuaPatternException("too many captures");
        CapStart[Level] = s;
        CapLen[Level] = what;
        Level++;
        int r = Match(s, p);
        if (r == -1) Level--;
        return r;
    }

    private int EndCapture(int s, int p)
    {
        int l = Level - 1;
        while (l >= 0 && CapLen[l] != CapUnfinished) l--;
        if (l < 0) throw new LuaPatternException("invalid pattern capture");
        CapLen[l] = s - CapStart[l];
        int r = Match(s, p);
        if (r == -1) CapLen[l] = CapUnfinished;
        return r;
    }

    private int MatchBalance(int s, int p)
    {
        if (p + 1 >= PLen) throw new LuaPatternException("malformed pattern (missing arguments to '%b')");
        if (s >= SLen || S[s] != P[p]) return -1;
        byte open = P[p], close = P[p + 1];
        int depth = 1;
        for (int i = s + 1; i < SLen; i++)
        {
            byte c = S[i];
            if (c == close)
            {
                if (--depth == 0)
                {
                    Charge((i - s) >> 2);
                    return i + 1;
                }
            }
            else if (c == open) depth++;
        }
        Charge((SLen - s) >> 2);
        return -1;
    }

    private int MatchBackReference(int s, byte digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= Level || CapLen[l] == CapUnfinished)
            throw new LuaPatternException($"invalid capture index %{l + 1}");
        int len = CapLen[l];
        // A position capture has no text: it never matches.
        if (len < 0 || SLen - s < len) return -1;
        if (!new ReadOnlySpan<byte>(S + CapStart[l], len).SequenceEqual(new ReadOnlySpan<byte>(S + s, len))) return -1;
        Charge(len >> 4);
        return s + len;
    }

    /// <summary>The index just after the single-character class at <paramref name="p"/>.</summary>
    private int ClassEnd(int p)
    {
        byte c = P[p++];
        if (c == (byte)'%')
        {
            if (p == PLen) throw new LuaPatternException("malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c == (byte)'[')
        {
            if (PAt(p) == (byte)'^') p++;
            // The first byte of a set belongs to it even when it is ']'.
            do
            {
                if (p == PLen) throw new LuaPatternException("malformed pattern (missing ']')");
                byte b = P[p++];
                if (b == (byte)'%' && p < PLen) p++;
            } while (PAt(p) != (byte)']');
            return p + 1;
        }
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SingleMatch(int s, int p, int ep)
    {
        if (s >= SLen) return false;
        byte c = S[s];
        byte pc = P[p];
        return pc switch
        {
            (byte)'.' => true,
            (byte)'%' => MatchClass(c, P[p + 1]),
            (byte)'[' => MatchSet(c, p, ep - 1),
            _ => pc == c,
        };
    }

    /// <summary>Whether <paramref name="c"/> is in the set from '[' at <paramref name="p"/> to its ']' at <paramref name="end"/>.</summary>
    private bool MatchSet(byte c, int p, int end)
    {
        bool found = true;
        if (P[p + 1] == (byte)'^')
        {
            found = false;
            p++;
        }
        while (++p < end)
        {
            byte b = P[p];
            if (b == (byte)'%')
            {
                p++;
                if (MatchClass(c, P[p])) return found;
            }
            else if (P[p + 1] == (byte)'-' && p + 2 < end)
            {
                p += 2;
                if (b <= c && c <= P[p]) return found;
            }
            else if (b == c) return found;
        }
        return !found;
    }

    private const ushort Alpha = 1, Cntrl = 2, Digit = 4, Graph = 8, Lower = 16, Punct = 32, Space = 64, Upper = 128, XDigit = 256;

    /// <summary>The C locale's character classes of each byte.</summary>
    private static readonly ushort[] s_classes = BuildClasses();

    private static ushort[] BuildClasses()
    {
        var t = new ushort[256];
        for (int c = 0; c < 256; c++)
        {
            ushort f = 0;
            bool upper = c is >= 'A' and <= 'Z', lower = c is >= 'a' and <= 'z', digit = c is >= '0' and <= '9';
            if (upper || lower) f |= Alpha;
            if (upper) f |= Upper;
            if (lower) f |= Lower;
            if (digit) f |= Digit;
            if (c < 32 || c == 127) f |= Cntrl;
            if (c is > 32 and < 127) f |= Graph;
            if (c is > 32 and < 127 && !upper && !lower && !digit) f |= Punct;
            if (c is (>= 9 and <= 13) or 32) f |= Space;
            if (digit || c is (>= 'a' and <= 'f') or (>= 'A' and <= 'F')) f |= XDigit;
            t[c] = f;
        }
        return t;
    }

    /// <summary>Whether <paramref name="c"/> is in the class that follows '%' as <paramref name="cl"/> (a letter, or any byte standing for itself).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool MatchClass(byte c, byte cl)
    {
        bool upper = cl is >= (byte)'A' and <= (byte)'Z';
        int lower = upper ? cl | 0x20 : cl;
        bool res;
        switch (lower)
        {
            case 'a': res = (s_classes[c] & Alpha) != 0; break;
            case 'c': res = (s_classes[c] & Cntrl) != 0; break;
            case 'd': res = (s_classes[c] & Digit) != 0; break;
            case 'g': res = (s_classes[c] & Graph) != 0; break;
            case 'l': res = (s_classes[c] & Lower) != 0; break;
            case 'p': res = (s_classes[c] & Punct) != 0; break;
            case 's': res = (s_classes[c] & Space) != 0; break;
            case 'u': res = (s_classes[c] & Upper) != 0; break;
            case 'w': res = (s_classes[c] & (Alpha | Digit)) != 0; break;
            case 'x': res = (s_classes[c] & XDigit) != 0; break;
            case 'z': res = c == 0; break;
            default: return cl == c;
        }
        return upper ? !res : res;
    }

    /// <summary>
    /// The first index at or after <paramref name="from"/> where <paramref name="needle"/> occurs in the
    /// subject, or -1. Searches in windows so that a long needle's worst case still asks about the budget
    /// (of <paramref name="env"/>; null: never asks, for a search too short to need it).
    /// </summary>
    public static int FindPlain(byte* s, int slen, int from, byte* needle, int nlen, LuaEnv? env)
    {
        if (nlen == 0) return from;
        var n = new ReadOnlySpan<byte>(needle, nlen);
        // Candidate starts per window: fewer when each candidate may cost a long comparison.
        int window = Math.Max(64, 65536 / (1 + nlen / 32));
        int cost = Math.Max(1, (window >> 4) * (1 + nlen / 32));
        int countdown = CheckInterval;
        for (int pos = from; pos <= slen - nlen; pos += window)
        {
            int len = (int)Math.Min((long)window + nlen - 1, slen - pos);
            int i = new ReadOnlySpan<byte>(s + pos, len).IndexOf(n);
            if (i >= 0) return pos + i;
            // As Charge does, without a matcher (a plain search needs none of its state).
            countdown -= cost;
            if (countdown <= 0)
            {
                countdown = CheckInterval;
                if (env?.Overrun() is { } message) throw new LuaPatternBudgetException(message);
            }
        }
        return -1;
    }

    /// <summary>The first index at or after <paramref name="from"/> of <paramref name="c"/>, or -1.</summary>
    public int IndexOf(int from, byte c)
    {
        if (from >= SLen) return -1;
        int i = new ReadOnlySpan<byte>(S + from, SLen - from).IndexOf(c);
        return i < 0 ? -1 : from + i;
    }
}
