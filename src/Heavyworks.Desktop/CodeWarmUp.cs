using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Heavyworks.Engine.Services;

namespace Heavyworks.Desktop;

/// <summary>
/// Compiles the game's code on a worker thread while the menu shows, so that the first build of the game scene (its
/// machines, HUD, missions and traffic, code the menu never runs) does not wait for the compiler. Only compiles: no
/// method or static constructor runs, so nothing of the game's state is touched from the worker.
/// </summary>
internal static class CodeWarmUp
{
    /// <summary>Starts compiling every method of the assemblies on a background thread of low priority.</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var worker = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            int compiled = Prepare(assemblies);
            double ms = clock.Elapsed.TotalMilliseconds;
            // The log's sinks belong to the main thread.
            MainThread.Post(() => Log.Info($"Compiled {compiled} methods of the game ahead, in {ms:F0} ms on a worker thread."));
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        worker.Start();
        return worker;
    }

    /// <summary>Compiles the methods and constructors of every type; returns how many were compiled.</summary>
    /// <remarks>
    /// In a trimmed package the types and members the trimmer removed are simply not there to compile: the warm-up
    /// only compiles ahead what exists and never calls it, so nothing it reaches can be missing at run time.
    /// </remarks>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only compiles the members that survived trimming; none is called.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only compiles the members that survived trimming; none is called.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only compiles the members that survived trimming; none is called.")]
    internal static int Prepare(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static
            | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
            {
                if (type is null || type.IsGenericTypeDefinition || type.IsInterface)
                {
                    continue;
                }
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.IsConstructor && method.IsStatic)
                        || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
                        || method.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
                    {
                        continue;
                    }
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException
                        or TypeLoadException or MissingMethodException or InvalidProgramException)
                    {
                        // A method the compiler cannot prepare on its own is compiled when it is first called, as usual.
                    }
                }
            }
        }
        return compiled;
    }
}
