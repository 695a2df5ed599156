using System.Reflection;
using System.Runtime.Loader;

namespace RoomBoxer.Game.Tests;

/// <summary>
/// Runs a static method of this test assembly again from fresh code and statics, as a new process would: a value
/// cached by an earlier run (a seed, a table, a lazily made asset) cannot make two runs agree by accident.
/// </summary>
internal static class FreshRun
{
    public static T Invoke<T>(Type type, string method, params object[] arguments)
    {
        var context = new FreshLoadContext(Path.GetDirectoryName(type.Assembly.Location)!);
        try
        {
            var assembly = context.LoadFromAssemblyPath(type.Assembly.Location);
            var run = assembly.GetType(type.FullName!)!.GetMethod(method, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static)!;
            return (T)run.Invoke(null, arguments)!;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Every assembly of the build output loaded anew; the framework is shared.</summary>
    private sealed class FreshLoadContext(string directory) : AssemblyLoadContext("Fresh run", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(directory, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
