/*
 * Supplies the C# classes that the bridge tests expose to Lua, and the registry and environment to
 * run scripts against them. Gadget gathers the kinds of member a binding has to handle, Ver covers
 * operators, and Rig with LongRig covers inheritance. Registry lists by name which members are
 * exposed, NewEnv builds an environment on a fresh registry, and Run executes a chunk in it.
 * Static members such as Gadget.Instance, Counter and Ticked are shared by all environments, so
 * what one test leaves there is seen by the next.
 */
using Corvane.LuaBridge;

namespace LuaBridge.Tests.Bridge;

// The bridge's own Lua states and fixture classes: one test at a time among these, beside the engine's tests.
[CollectionDefinition("Lua")]
public class LuaCollection { }

/// <summary>
/// A delegate type of its own, beside the Func and Action that Apply and Run take. Greet calls it
/// with "bob" and 2.
/// </summary>
public delegate string Greeter(string name, int times);

/// <summary>
/// The values skip 2, so Fast has position 2 but value 3, and a conversion that mixes up the two
/// shows.
/// </summary>
public enum Mode { Off = 0, Slow = 1, Fast = 3 }

public class Gadget
{
    public enum Kind { Small = 1, Large = 2 }

    public class Part
    {
        public string Label;
        public static Part New(string label) => new() { Label = label };
    }

    /// <summary>
    /// One object for the whole process: changes to its Name or Log, and handlers added to it, last
    /// until a test undoes them.
    /// </summary>
    public static Gadget Instance { get; } = new Gadget("main");
    public static int Counter;
    public static event Action Ticked;

    public string Name { get; set; }
    public int Id { get; } = 7;
    /// <summary>
    /// The setter is public in C#; the property is read-only for Lua because Registry lists it
    /// under ReadOnly.
    /// </summary>
    public int Locked { get; set; } = 1;
    public Mode Mode = Mode.Slow;
    public event Action<int> Clicked;
    /// <summary>
    /// A plain delegate field, not an event, yet registered under Events next to Clicked, so both
    /// forms are covered.
    /// </summary>
    public Action<string> OnText;
    public List<string> Log = new();

    public Gadget(string name) => Name = name;

    public static int Add(int a, int b) => a + b;
    public static string Echo(string s) => s;
    public static string Join(string sep, params string[] parts) => string.Join(sep, parts);
    public static void Tick() => Ticked?.Invoke();
    /// <summary>
    /// Produces two results, the success flag and the out value, which is 0 when parsing fails.
    /// </summary>
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public static void Twice(ref int v) => v *= 2;
    public static Gadget Make(string name) => new(name);
    /// <summary>
    /// With b left out the default of 10 applies, so Optional(5) is 15.
    /// </summary>
    public static int Optional(int a, int b = 10) => a + b;
    public static string Where(System.Numerics.Vector3 v) => $"{v.X},{v.Y},{v.Z}";

    public string Hello() => "hello " + Name;
    public double Scale(double f) => Id * f;
    /// <summary>
    /// Each overload returns the types of its own parameters, which shows the one the bridge
    /// picked. int and double both accept a number, so choosing between them depends on the value
    /// passed.
    /// </summary>
    public string Pick(int x) => "int";
    public string Pick(string x) => "string";
    public string Pick(int x, int y) => "int,int";
    public string Pick(Gadget g) => "gadget";
    public string Pick(double x) => "double";

    /// <summary>
    /// Reverses a copy, because Array.Reverse works in place and would change the caller's bytes.
    /// null comes back as null.
    /// </summary>
    public static byte[] Reverse(byte[] data)
    {
        if (data == null) return null;
        var copy = (byte[])data.Clone();
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>
    /// Returns -1 for null, which keeps it apart from an empty array with length 0.
    /// </summary>
    public static int Length(byte[] data) => data?.Length ?? -1;

    public void Fire(int v) => Clicked?.Invoke(v);
    public void Say(string s) => OnText?.Invoke(s);
    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static int Apply(Func<int, int> f, int x) => f(x);
    public static void Run(Action a) => a();
    public static string Greet(Greeter g) => g("bob", 2);
    public static int SumList(List<int> xs) => xs.Sum();
    public static int SumArray(int[] xs) => xs.Sum();
    /// <summary>
    /// Sorted by key, since a Dictionary promises no order: b = 2 and a = 1 give "a=1,b=2".
    /// </summary>
    public static string Dict(Dictionary<string, int> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));
    public static int ModeValue(Mode m) => (int)m;
    public static Mode ModeOf(int v) => (Mode)v;
    public static string KindName(Kind k) => k.ToString();
    public static List<string> Names() => new() { "a", "b" };

    /// <summary>Calls back into Lua from native code.</summary>
    public static object CallLua(LuaFunction f) => f.Call(Array.Empty<object>())[0];

    public override string ToString() => "Gadget(" + Name + ")";
}

/// <summary>Ordered by three numbers, like the shell's version type.</summary>
public class Ver
{
    public int Main, Sub, Fix;
    public Ver(int main, int sub, int fix) { Main = main; Sub = sub; Fix = fix; }
    /// <summary>
    /// Needs at least three numeric parts separated by dots; with fewer, reading p[2] throws.
    /// </summary>
    public static Ver Parse(string s)
    {
        var p = s.Split('.').Select(int.Parse).ToArray();
        return new Ver(p[0], p[1], p[2]);
    }
    /// <summary>
    /// The first differing number decides, compared as a number: 1.10.0 ranks above 1.9.5 because
    /// 10 &gt; 9.
    /// </summary>
    private int Cmp(Ver o) => Main != o.Main ? Main.CompareTo(o.Main) : Sub != o.Sub ? Sub.CompareTo(o.Sub) : Fix.CompareTo(o.Fix);
    public static bool operator <(Ver a, Ver b) => a.Cmp(b) < 0;
    public static bool operator >(Ver a, Ver b) => a.Cmp(b) > 0;
    public static bool operator <=(Ver a, Ver b) => a.Cmp(b) <= 0;
    public static bool operator >=(Ver a, Ver b) => a.Cmp(b) >= 0;
    /// <summary>
    /// ReferenceEquals settles the case of two nulls, and the "is not null" patterns do not call
    /// this operator again, as == null would.
    /// </summary>
    public static bool operator ==(Ver a, Ver b) => ReferenceEquals(a, b) || (a is not null && b is not null && a.Cmp(b) == 0);
    public static bool operator !=(Ver a, Ver b) => !(a == b);
    public override bool Equals(object obj) => obj is Ver v && this == v;
    public override int GetHashCode() => HashCode.Combine(Main, Sub, Fix);
    public override string ToString() => $"{Main}.{Sub}.{Fix}";
}

public class Rig
{
    public float Size = 5;
    public float Zoom(float by) => Size *= by;
}

/// <summary>A registered class derived from another registered class, exporting only what it adds.</summary>
public class LongRig : Rig
{
    public static LongRig Make() => new();
    public float Reach = 2;
    /// <summary>
    /// Hides Rig.Zoom instead of overriding it, so the static type decides which one runs: from
    /// Size 5, Zoom(2) gives 20 here and 10 through Rig.
    /// </summary>
    public new float Zoom(float by) => Size *= by * 2;
}

public class Listener
{
    public static Listener Instance { get; } = new();
    public static int Made;
}

internal static class BridgeFixtures
{
    /// <summary>
    /// Members are listed as strings, so the compiler does not notice when one is renamed; change
    /// the list along with the class.
    /// </summary>
    public static LuaClassRegistry Registry()
    {
        var r = new LuaClassRegistry();
        r.Class<Gadget>("Corvane")
            .Static("Instance", "Counter", "Add", "Echo", "Join", "Tick", "Ticked", "TryParse", "Twice", "Make", "Optional",
                "Reverse", "Length", "Throw", "Apply", "Run", "Greet", "SumList", "SumArray", "Dict", "ModeValue", "ModeOf",
                "KindName", "Names", "CallLua", "Where")
            .Methods("Hello", "Scale", "Pick", "Fire", "Say")
            .Props("Name", "Id", "Mode", "Log")
            .ReadOnly("Locked")
            .Events("Clicked", "OnText");
        r.Class<Ver>("Corvane").Static("Parse").Props("Main", "Sub", "Fix");
        r.Class<Listener>(null).ReadOnly("Instance");
        r.Class<Rig>("Game.GameCamera").Methods("Zoom").Props("Size");
        // Size is not listed here, so reaching it on a LongRig depends on the registration of Rig.
        r.Class<LongRig>("Game.GameCamera").Static("Make").Methods("Zoom").Props("Reach");
        r.Class<Gadget.Part>("Corvane").Static("New").Props("Label");
        r.Enum<Mode>("Corvane");
        r.Enum<Gadget.Kind>("Corvane");
        return r;
    }

    public static LuaEnv NewEnv() => new(Registry());

    /// <summary>
    /// Returns only the first result of the chunk, or null when it returns nothing.
    /// </summary>
    public static object Run(this LuaEnv env, string code) => env.DoString(code).FirstOrDefault();
}
