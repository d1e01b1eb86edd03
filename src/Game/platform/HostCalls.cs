using System.Globalization;
using Engine.Core;

namespace Game.Platform;

/// <summary>The argument and result kinds a host method is found by (Java boolean, int, long, String).</summary>
public enum HostKind { Boolean, Int, Long, String }

/// <summary>One typed argument of a host call.</summary>
public readonly record struct HostArg(HostKind Kind, bool Boolean = false, long Integer = 0, string? Text = null)
{
    public static HostArg Of(bool value) => new(HostKind.Boolean, Boolean: value);
    public static HostArg Of(int value) => new(HostKind.Int, Integer: value);
    public static HostArg Of(long value) => new(HostKind.Long, Integer: value);
    /// <summary>A String argument; null is a valid Java String.</summary>
    public static HostArg Of(string? value) => new(HostKind.String, Text: value);

    public int Int => (int)Integer;

    /// <summary>The value as the log and the call records show it: strings quoted, null as null.</summary>
    public override string ToString() => Kind switch
    {
        HostKind.Boolean => Boolean ? "true" : "false",
        HostKind.String => Text == null ? "null" : "\"" + Text + "\"",
        _ => Integer.ToString(CultureInfo.InvariantCulture),
    };

    public static string JavaName(HostKind kind) => kind switch
    {
        HostKind.Boolean => "boolean",
        HostKind.Int => "int",
        HostKind.Long => "long",
        _ => "String",
    };
}

/// <summary>
/// A host call that the host cannot serve: an unknown class, an unknown method, or a method
/// called with argument or result kinds it does not have. The host's own error, not a no-op.
/// </summary>
public sealed class HostCallException(string message) : Exception(message);

/// <summary>
/// A host class bound by name: its static methods, each found by name and argument kinds, as the
/// platform's native interface finds them. The host defines the methods; the game calls them.
/// </summary>
public sealed class HostClass
{
    readonly record struct Method(HostKind[] Parameters, HostKind? Returns, Func<HostArg[], HostArg?> Body);

    readonly Dictionary<string, List<Method>> mMethods = new(StringComparer.Ordinal);

    public HostClass(string name) => Name = name;

    public string Name { get; }

    /// <summary>Defines a static method; <paramref name="returns"/> null means void.</summary>
    public HostClass Define(string name, HostKind? returns, HostKind[] parameters, Func<HostArg[], HostArg?> body)
    {
        if (!mMethods.TryGetValue(name, out var list)) mMethods[name] = list = new List<Method>();
        list.Add(new Method(parameters, returns, body));
        return this;
    }

    /// <summary>Calls a void method.</summary>
    public void CallStatic(string method, params HostArg[] args) => Invoke(method, null, args);

    public bool CallStaticBoolean(string method, params HostArg[] args) => Invoke(method, HostKind.Boolean, args)!.Value.Boolean;

    public string? CallStaticString(string method, params HostArg[] args) => Invoke(method, HostKind.String, args)!.Value.Text;

    HostArg? Invoke(string name, HostKind? returns, HostArg[] args)
    {
        if (!mMethods.TryGetValue(name, out var list))
            throw new HostCallException($"{Name} has no static method \"{name}\".");
        foreach (var m in list)
        {
            if (!Matches(m.Parameters, args)) continue;
            if (m.Returns != returns)
                throw new HostCallException($"{Name}.{Signature(name, m.Parameters)} returns {ReturnName(m.Returns)}, not {ReturnName(returns)}.");
            var result = m.Body(args);
            if (returns != null && (result == null || result.Value.Kind != returns))
                throw new HostCallException($"{Name}.{name} answered no {ReturnName(returns)}.");
            return result;
        }
        var kinds = new HostKind[args.Length];
        for (int i = 0; i < args.Length; i++) kinds[i] = args[i].Kind;
        var known = string.Join(", ", list.Select(m => Signature(name, m.Parameters)));
        throw new HostCallException($"{Name} has no static method {Signature(name, kinds)}; it has {known}.");
    }

    static bool Matches(HostKind[] parameters, HostArg[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (parameters[i] != args[i].Kind) return false;
        return true;
    }

    static string Signature(string name, HostKind[] kinds) => $"{name}({string.Join(", ", kinds.Select(HostArg.JavaName))})";

    static string ReturnName(HostKind? kind) => kind == null ? "void" : HostArg.JavaName(kind.Value);
}

/// <summary>The host application: the classes it provides, found by their full name.</summary>
public interface IHostPlatform
{
    /// <summary>The class of that name; throws <see cref="HostCallException"/> when the host has none.</summary>
    HostClass FindClass(string name);

    /// <summary>The world the game runs in is ready: the host may start answering (and drawing).</summary>
    void Attach(World world, HostBridge bridge);
}

/// <summary>
/// The link between the game and a host application in one world: which host there is (none off
/// the device) and the host's messages to the game, which are handler calls by name on a node,
/// delivered on the main thread at the next frame as a native host's messages are.
/// </summary>
public sealed class HostBridge : IWorldService<HostBridge>, IWorldSystem
{
    HostBridge(World world) => mWorld = world;

    public static HostBridge Create(World world) => new(world);

    readonly record struct Message(string Node, string Handler, string Text);

    readonly Queue<Message> mMessages = new();
    readonly World mWorld;

    /// <summary>Run after the interface's events and before the game's late work.</summary>
    public int Order => 50;

    /// <summary>The host of this world, or null off the device.</summary>
    public IHostPlatform? Host { get; private set; }

    public static HostBridge Of(World world) => world.Service<HostBridge>();

    /// <summary>Installs the host application of a world, before the facade is created.</summary>
    public static HostBridge Install(World world, IHostPlatform host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bridge = Of(world);
        bridge.Host = host;
        host.Attach(world, bridge);
        return bridge;
    }

    /// <summary>Queues a handler call on the named node, from the host; any thread.</summary>
    public void SendMessage(string nodeName, string handler, string text)
    {
        lock (mMessages) mMessages.Enqueue(new Message(nodeName, handler, text));
    }

    public int PendingMessages
    {
        get { lock (mMessages) return mMessages.Count; }
    }

    public void Update(float dt, float unscaledDt) => Deliver();

    /// <summary>Delivers the queued messages now (the frame does this).</summary>
    public void Deliver()
    {
        while (true)
        {
            Message m;
            lock (mMessages)
            {
                if (mMessages.Count == 0) return;
                m = mMessages.Dequeue();
            }
            var node = mWorld.FindNode(m.Node);
            if (node == null)
            {
                Log.Error($"Host message {m.Handler}: no node \"{m.Node}\".");
                continue;
            }
            if (node.SendMessage(m.Handler, m.Text) == 0)
                Log.Error($"Host message {m.Handler}: \"{m.Node}\" has no such handler.");
        }
    }
}
