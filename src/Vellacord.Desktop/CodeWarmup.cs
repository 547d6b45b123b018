using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// Compiles the game's own methods on worker threads while the splash runs,
/// so a screen shown for the first time (the song book, a play, the result) does not spend its
/// frame compiling the hundreds of methods it calls. Only code is made ready: nothing runs, no
/// static constructor, nothing of the window. Generic methods wait for their first call, since
/// their instantiations are known only then.
/// </summary>
static class CodeWarmup
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Starts <paramref name="threads"/> workers over the assemblies' types, in the order given.</summary>
    public static void Start(IReadOnlyList<Assembly> assemblies, int threads)
    {
        var clock = Stopwatch.StartNew();
        // Listing the types is work too: the first worker does it, not the caller.
        var types = new Lazy<Type[]>(() => assemblies.SelectMany(Types).ToArray());
        var next = -1;
        var running = threads;
        var compiled = 0;
        for (var t = 0; t < threads; t++)
        {
            new Thread(() =>
            {
                Lower();
                var mine = 0;
                var all = types.Value;
                for (var i = Interlocked.Increment(ref next); i < all.Length; i = Interlocked.Increment(ref next)) mine += Prepare(all[i]);
                Interlocked.Add(ref compiled, mine);
                if (Interlocked.Decrement(ref running) == 0) Log.Info($"Code made ready ahead: {compiled} methods in {clock.Elapsed.TotalMilliseconds:F0} ms");
            })
            { IsBackground = true, Name = "Code warm-up" }.Start();
        }
    }

    // Work ahead must not take the frames' time on a busy machine: these threads take only the time
    // the others leave (the runtime's thread priorities do nothing on Linux).
    static void Lower()
    {
        try
        {
            _ = setpriority(0, gettid(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc")]
    static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    static extern int gettid();

    static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>().ToArray();
        }
    }

    static int Prepare(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        var count = 0;
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method is ConstructorInfo) continue;
            // Imported functions, runtime intrinsics and delegates' methods have no body of their own to compile.
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0
                || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                count++;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
                or BadImageFormatException or IOException or MemberAccessException)
            {
                // A method the runtime cannot prepare on its own is compiled at its first call, as without this.
            }
        }
        return count;
    }
}
