using System.Runtime.InteropServices;
using Engine.RaylibPlatform;

namespace Engine.Tests;

/// <summary>Large native blocks (software-GL textures, Skia pictures) go back to the system when freed.</summary>
public sealed class NativeTrimTests
{
    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static extern nint GlibcVersion();

    // glibc marks a chunk mapped on its own in the size word before it
    private static bool IsMappedApart(nint block) => (Marshal.ReadInt64(block - 8) & 2) != 0;

    [Fact]
    public void A_large_block_is_mapped_on_its_own_even_after_a_larger_one_was_freed()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { GlibcVersion(); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return; } // not glibc
        Assert.True(NativeTrim.KeepLargeBlocksApart());
        // glibc's own rule would raise its threshold past 1 MiB on this free, and serve the next
        // block from a heap, where freeing it leaves a hole that stays resident
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(8 << 20));
        nint block = Marshal.AllocHGlobal(1 << 20);
        try { Assert.True(IsMappedApart(block)); }
        finally { Marshal.FreeHGlobal(block); }
    }

    [Fact]
    public void A_trim_after_textures_were_freed_collects_the_old_generation_too()
    {
        if (!OperatingSystem.IsLinux()) return;
        int before = GC.CollectionCount(2);
        NativeTrim.Request();
        Assert.True(SpinWait.SpinUntil(() => GC.CollectionCount(2) > before, TimeSpan.FromSeconds(30)));
    }
}
