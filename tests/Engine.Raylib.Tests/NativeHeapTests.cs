/*
 * Checks on Linux that the native call behind KeepFreedMemory binds and reports success; other
 * systems skip it.
 */
namespace FrontierSiege.Engine.Raylib.Tests;

public sealed class NativeHeapTests
{
    [SkippableFact]
    public void On_linux_the_c_library_call_that_keeps_freed_memory_binds()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the thresholds are glibc's");

        Assert.True(NativeHeap.KeepFreedMemory(), "mallopt should bind, or every software-GL draw faults its pages in again");
    }
}
