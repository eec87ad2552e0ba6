/*
 * Checks desktop services against the real operating system and runtime: layered configuration,
 * handing an address to an opener program, the device id, the garbage collection step, the shake
 * offset and the config folder. Each test builds its own objects and works through temporary
 * folders, environment variables or runtime counters. The opener test swaps in a small shell
 * script that records its arguments, so the result is read from a file written by another process.
 * Environment variables and collection counts belong to the whole process, so tests that change
 * variables put them back or clear them in a finally block.
 */
using Tavlora.Desktop.Services;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Tests;

[Collection(Lanes.Alone)]
public sealed class ServicesTests
{
    [Fact]
    public void Configuration_comes_from_the_json_file_then_environment_then_command_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavlora-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "appsettings.json"),
            "{ \"Backend\": { \"BaseUrl\": \"http://json/\" }, \"Support\": { \"Email\": \"json@example.org\" }, \"Links\": { \"Website\": \"http://json-site/\" } }");
        // The prefix is dropped and each double underscore becomes a colon, so this sets the key
        // Backend:BaseUrl.
        Environment.SetEnvironmentVariable("TAVLORA__Backend__BaseUrl", "http://env/");
        Environment.SetEnvironmentVariable("TAVLORA__Support__Email", "env@example.org");
        try
        {
            // Each key is set in a different number of layers: BaseUrl in all three, Email in file
            // and environment, Website in the file only. Each assertion below therefore shows a
            // different layer winning.
            var c = DesktopConfiguration.Build(new[] { "--Backend:BaseUrl=http://cli/" }, dir);
            Assert.Equal("http://cli/", c["Backend:BaseUrl"]);
            Assert.Equal("env@example.org", c["Support:Email"]);
            Assert.Equal("http://json-site/", c["Links:Website"]);
        }
        finally
        {
            // Setting null removes the variable, so later tests in this process don't inherit it.
            Environment.SetEnvironmentVariable("TAVLORA__Backend__BaseUrl", null);
            Environment.SetEnvironmentVariable("TAVLORA__Support__Email", null);
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("https://example.org/pay?x=1&y=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=com.quillmark.tavlora", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool allowed) =>
        Assert.Equal(allowed, XdgUrlOpener.IsAllowed(url));

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void An_address_is_handed_over_as_one_argument_without_a_shell()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavlora-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var record = Path.Combine(dir, "args");
        // The script prints its argument count and then its first argument on separate lines,
        // which become lines[0] and lines[1] below.
        var fake = Path.Combine(dir, "fake-open");
        // The record appears whole or not at all: written aside, then renamed.
        File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new MemoryLog();
        // Shell metacharacters stay part of the one address.
        new XdgUrlOpener(log, fake).Open("https://example.org/a b;touch " + Path.Combine(dir, "pwned") + "&x=$(id)");
        // The opener runs as a separate process, so the test polls for its record instead of
        // expecting it when Open returns.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(record), TimeSpan.FromSeconds(20)), "the opener was not run");
        var lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        Assert.Equal("https://example.org/a b;touch " + Path.Combine(dir, "pwned") + "&x=$(id)", lines[1]);
        // Had a shell parsed the address, the part after the semicolon would have run touch and
        // created this file.
        Assert.False(File.Exists(Path.Combine(dir, "pwned")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_missing_opener_program_is_logged_not_thrown()
    {
        var log = new MemoryLog();
        new XdgUrlOpener(log, "/nonexistent/xdg-open").Open("https://example.org");
        Assert.Contains(log.Errors, e => e.Contains("could not open"));
    }

    [Fact]
    public void The_device_id_is_stable_and_does_not_reveal_the_machine_id()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavlora-dev-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLog();
        // Two separate instances are built on one folder, so the match can't come from a value
        // held in a single object.
        var a = new MachineDeviceInfo(dir, log).DeviceId;
        var b = new MachineDeviceInfo(dir, log).DeviceId;
        Assert.Equal(a, b);
        Assert.Equal(32, a.Length);
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(a, File.ReadAllText("/etc/machine-id"));
        // A second person's own config folder on the same machine is another device.
        var other = dir + "-other";
        Assert.NotEqual(a, new MachineDeviceInfo(other, log).DeviceId);
        foreach (var d in new[] { dir, other }) if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    /// <summary>
    /// Storing each array in a static field makes it a real heap allocation; the next store turns
    /// the previous array into garbage.
    /// </summary>
    private static byte[]? _sink;

    [Fact]
    public void The_young_generation_is_collected_at_a_frame_once_the_frames_allocated_its_budget()
    {
        var start = GC.GetTotalAllocatedBytes(precise: true);
        var young = new YoungCollection();
        Assert.False(young.Step());
        var gen0 = GC.CollectionCount(0);
        var garbage = 0L;
        // Garbage in small pieces, as frames make it.
        while (!young.Step() && garbage < 4 * YoungCollection.Budget)
        {
            for (var i = 0; i < 64; i++) _sink = new byte[1024];
            garbage += 64 * 1024;
        }
        Assert.Equal(1, young.Made);
        // Compared with greater-than because the runtime may also collect on its own during the
        // loop.
        Assert.True(GC.CollectionCount(0) > gen0);
        // The budget counts what the whole process allocated, the test runner's threads included.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - start;
        // Allows 64 << 10 = 65,536 bytes of slack below the budget. Only a lower bound is checked,
        // since other threads' allocations can raise the total.
        Assert.True(allocated >= YoungCollection.Budget - (64 << 10), $"collected after {allocated} bytes ({garbage} of them this test's)");
        Assert.False(young.Step());
    }

    [Fact]
    public void A_vibration_shakes_for_a_moment_then_stops()
    {
        // The clock is set by hand, so no real time passes: the shake starts at 10, still moves at
        // 10.05 and is over by 10.5.
        var v = new ShakeVibration { Now = 10 };
        Assert.Equal(System.Numerics.Vector2.Zero, v.Offset());
        v.Vibrate();
        v.Now = 10.05;
        Assert.NotEqual(System.Numerics.Vector2.Zero, v.Offset());
        v.Now = 10.5;
        Assert.Equal(System.Numerics.Vector2.Zero, v.Offset());
    }

    [Fact]
    public void The_config_folder_follows_xdg_config_home_and_ignores_a_relative_one()
    {
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/somewhere");
            Assert.Equal("/tmp/somewhere/tavlora", UserFolders.Config);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/path");
            // Only the ending is compared, because the home folder before it differs between
            // machines.
            Assert.EndsWith("/.config/tavlora", UserFolders.Config);
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }
}
