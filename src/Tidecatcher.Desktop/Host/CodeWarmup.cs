using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidecatcher.Desktop;

/// <summary>
/// Compiles the game's own code on a background thread when the first stage shows, so that a path run
/// for the first time in the middle of play (the stage's start after its countdown, the first catch,
/// the result panel) does not stop a frame to be compiled: about a third of a second of one core,
/// done long before the countdown ends. Not in the lobby, where it would only cost memory. Shared
/// generic code and loops swapped for optimised code still compile where they first run, unless the
/// warm-up is given a run of such code to do afterwards.
/// </summary>
internal static class CodeWarmup
{
    static int started;

    /// <summary>Whether the warm-up has been started in this process.</summary>
    public static bool Started => Volatile.Read(ref started) != 0;

    /// <param name="then">Run on the warm-up thread afterwards: code with no effect that builds what a later path needs.</param>
    public static void Start(Action? then, params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(() =>
        {
            Run(assemblies);
            then?.Invoke();
        }) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "code warm-up" };
        thread.Start();
    }

    static void Run(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    var impl = method.MethodImplementationFlags;
                    if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    // Compiling runs no method body; a type's static data (pure, in this code) may be made.
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
                }
            }
        }
    }
}
