/*
 * Supplies the C# types that Lua tests call into, with small members whose results show which
 * overload ran or what value arrived. Fixtures.Export registers Sample, Point, Mood and the
 * extension class; Hidden and DerivedHidden are left out, and scripts can get them only as results
 * of Sample's factory methods. Sample's static members belong to the process and keep their values
 * from test to test.
 */
using System.Collections;
using Moonshell.Lua.Binding;

namespace LuaFixtures;

/// <summary>
/// The values start at 1 and leave a gap, so default(Mood), which is 0, is neither of the named
/// members.
/// </summary>
public enum Mood { Calm = 1, Angry = 5 }

public delegate string Formatter(string name, int count);

/// <summary>A small exported class exercising every kind of member.</summary>
public class Sample
{
    /// <summary>
    /// The other constructors chain down to the parameterless one, so S('n', 2) adds exactly 1.
    /// Nothing here resets it: compare differences, not totals.
    /// </summary>
    public static int Created;
    public static string Greeting { get; set; } = "hi";
    public const int Limit = 42;

    public int Count;
    public string Name { get; set; } = "";
    public Mood Mood { get; set; } = Mood.Calm;
    public bool Flag { get; private set; }
    public Action? OnDone;
    public byte[] Data { get; set; } = Array.Empty<byte>();

    public Sample() { Created++; }
    public Sample(string name) : this() { Name = name; }
    public Sample(string name, int count) : this(name) { Count = count; }

    public static double Add(double a, double b, double c) => a + b + c;
    /// <summary>
    /// Depends on Count: with Count 2, Scale(1, 2, 3) gives 12, and with a new Sample's Count of 0
    /// it gives 0.
    /// </summary>
    public double Scale(double a, double b, double c) => (a + b + c) * Count;

    public static string Pick(int x) => "int";
    public static string Pick(string s) => "string";
    public static string Pick(Sample s) => "sample";
    public static string Pick(int x, int y) => "two";
    public static string Pick(bool b) => "bool";

    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public static void Twice(ref int v, out string text) { v *= 2; text = "v=" + v; }
    public static int Optional(int a, int b = 10) => a + b;

    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static string Echo(string s) => s;
    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();
    public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;

    public event Action<string>? Changed;
    public void Raise(string s) => Changed?.Invoke(s);
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The fixed name "x" is what the nested error case expects in "cb x".
    /// </summary>
    public static string Format(Formatter f) => f("x", 3);
    public static double Combine(Func<double, double, double> f) => f(2, 5);
    public void Finish() => OnDone?.Invoke();

    public static Sample? Kept;
    /// <summary>
    /// Holds a strong reference until Kept is replaced, unlike Track, whose WeakReference lets the
    /// object be collected.
    /// </summary>
    public static Sample Keep(Sample s) => Kept = s;
    public static WeakReference Track(Sample s) => new(s);

    public static Hidden MakeHidden() => new();
    public static DerivedHidden MakeDerived() => new();
    public static System.Reflection.Assembly Assembly() => typeof(Sample).Assembly;

    /// <summary>
    /// Shows the exact type that arrived: a boxed long 3 gives "long 3", while a boxed int 3
    /// matches no typed arm and gives "Int32".
    /// </summary>
    public static string Describe(object? o) => o switch { null => "null", long l => "long " + l, double d => "double " + d, string s => "string " + s, bool b => "bool " + b, LuaTable => "table", LuaFunction => "function", Type t => "type " + t.Name, _ => o.GetType().Name };
    public static int Sum(int[] values) => values.Sum();
    public static int[] Range(int n) => Enumerable.Range(1, n).ToArray();
    public static IEnumerator Steps(IEnumerator inner) => inner;
    public static bool Step(IEnumerator e) => e.MoveNext();

    public override string ToString() => "Sample(" + Name + ")";
}

/// <summary>A value type: copies, no identity.</summary>
public struct Point
{
    public double X, Y;
    public Point(double x, double y) { X = x; Y = y; }
    public double Length => Math.Sqrt(X * X + Y * Y);
}

/// <summary>Not exported: reaches scripts only as an opaque value.</summary>
public class Hidden
{
    public string Secret = "s";
    public void Danger() { }
}

/// <summary>Not exported, but its base is: shows Sample's members only.</summary>
public class DerivedHidden : Sample
{
    public string Extra = "e";
}

public static class SampleExtensions
{
    public static string Shout(this Sample s, string tail) => s.Name.ToUpperInvariant() + tail;
}

public static class Fixtures
{
    /// <summary>
    /// Called for each test instance, so the same types are added repeatedly in one process.
    /// </summary>
    public static void Export()
    {
        LuaExports.Add(typeof(Sample));
        LuaExports.Add(typeof(Point));
        LuaExports.Add(typeof(Mood));
        LuaExports.Add(typeof(SampleExtensions));
    }
}
