// The host's tests share the process's console, environment and profile locks; they take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tidecatcher.Desktop.Tests
{
    static class TestHome
    {
        /// <summary>The program's logs and default profile go under a folder of the test run, never the user's own.</summary>
        public static readonly string Root = Path.Combine(Path.GetTempPath(), "tidecatcher-desktop-tests-" + Environment.ProcessId);

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Init()
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(Root, "state"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data"));
        }
    }
}
