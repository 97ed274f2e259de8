// The window's first size fits the monitor: the default on a large one, smaller and still 16:9 on a small one.
using Redline.Desktop.Hosting;
using Xunit;

namespace Redline.Desktop.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1440, 1280, 720)]
    [InlineData(1366, 768, 1160, 652)]
    [InlineData(1024, 600, 906, 510)]
    [InlineData(0, 0, 1280, 720)]
    public void The_window_starts_at_a_size_the_monitor_holds(int monitorWidth, int monitorHeight, int width, int height)
    {
        var (w, h) = WindowFit.For(monitorWidth, monitorHeight);
        Assert.Equal((width, height), (w, h));
        if (monitorWidth > 0)
        {
            Assert.True(w <= monitorWidth && h <= monitorHeight);
            Assert.InRange(w / (float)h, 16f / 9f - 0.01f, 16f / 9f + 0.01f);
        }
    }
}
