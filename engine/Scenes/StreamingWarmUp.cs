using System.Reflection;
using System.Runtime.CompilerServices;

namespace Manor.Engine.Scenes;

/// <summary>
/// Compiles the streaming code ahead of its first use, once per process, on a background thread: the first
/// asynchronous load of a run otherwise compiled its hand-off, builder and sweep code in the frames that ran them
/// (1-2 ms of a frame's loading work each, where the same work costs a tenth of that afterwards).
/// </summary>
internal static class StreamingWarmUp
{
    static int started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Name = "streaming warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Run()
    {
        try
        {
            foreach (var t in typeof(SceneManager).Assembly.GetTypes())
            {
                if (t.ContainsGenericParameters || !Warms(t)) continue;
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Prepare(m);
                foreach (var c in t.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Prepare(c);
            }
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or TypeLoadException or NotSupportedException) { }
    }

    /// <summary>The scene code (builder, parser, manager, sweep, their iterators and closures) and the asset store.</summary>
    static bool Warms(Type t)
    {
        for (var o = t; o != null; o = o.DeclaringType)
            if (o.Namespace == typeof(SceneManager).Namespace || o == typeof(AssetStore)) return true;
        return false;
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException) { }
    }
}
