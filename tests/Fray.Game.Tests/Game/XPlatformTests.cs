/*
 * Pins the decisions taken from device facts: quality class, tablet or phone, device id, and the
 * render size for a quality class. Most tests pass plain numbers or strings to a static method and
 * compare the result, so no real hardware is queried. The classification tests also check the log
 * line written beside the result. The device id tests go through a LocalStorageFolder on a
 * temporary directory, which Dispose removes.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Game;

public sealed class XPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test case, so each theory row gets its own folder name and
    /// cannot find a device id stored by another row.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fray-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that use no store leave no folder behind, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    // The quality rules: forced GPU lists first (low before mid), then the hardware thresholds.
    [Theory]
    [InlineData("PowerVR Rogue GE8320", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("PowerVR Rogue GM9446", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Adreno (TM) 505", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Mali-T830", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Mali-G52", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Mali-G52 MC2", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Adreno (TM) 506", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Adreno (TM) 512", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Adreno (TM) 612", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Adreno (TM) 642L", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Adreno (TM) 610", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Adreno (TM) 618", 16, 16000, 8000, EnumResolution.Low)]   // in both lists: the low list wins
    [InlineData("Mali-G57 MC2", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Mali-G57", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Adreno (TM) 616", 16, 16000, 8000, EnumResolution.Low)]
    [InlineData("Qualcomm Adreno (TM) 505 rev2", 16, 16000, 8000, EnumResolution.Low)]   // substring test
    [InlineData("Adreno (TM) 613", 1, 100, 100, EnumResolution.Mid)]
    [InlineData("Adreno (TM) 619", 16, 16000, 8000, EnumResolution.Mid)]
    [InlineData("Adreno (TM) 6190", 1, 100, 100, EnumResolution.Mid)]
    [InlineData("adreno (tm) 505", 16, 16000, 8000, EnumResolution.High)]   // case-sensitive: falls to hardware
    [InlineData("Generic GPU", 8, 7000, 4000, EnumResolution.High)]
    [InlineData("Generic GPU", 8, 6999, 4000, EnumResolution.Mid)]
    [InlineData("Generic GPU", 8, 7000, 3999, EnumResolution.Mid)]
    [InlineData("Generic GPU", 7, 7000, 4000, EnumResolution.Mid)]
    [InlineData("Generic GPU", 4, 4000, 2000, EnumResolution.Mid)]
    [InlineData("Generic GPU", 4, 3999, 2000, EnumResolution.Low)]
    [InlineData("Generic GPU", 4, 4000, 1999, EnumResolution.Low)]
    [InlineData("Generic GPU", 3, 64000, 64000, EnumResolution.Low)]
    [InlineData("", 0, 0, 0, EnumResolution.Low)]
    public void DefaultQualityFollowsTheGpuListsThenTheHardware(string gpu, int cores, int ram, int gpuMemory, EnumResolution expected)
    {
        using var log = Log.Capture();
        // The argument order differs from the row order: the GPU name comes third here. All three
        // hardware numbers must reach a class's minimum: 8 cores, 7000 and 4000 give High, while
        // 6999 in the second place drops to Mid. A listed GPU skips this, so "Adreno (TM) 613" is
        // Mid even with 1 core.
        Assert.Equal(expected, XPlatform.ClassifyQuality(cores, ram, gpu, gpuMemory));
        var entry = Assert.Single(log.Entries);
        // The rows do not say which route applies, so it is read from the message prefix. A forced
        // class must then be a warning naming the GPU, and a class from the hardware an info line
        // naming the result.
        var forced = entry.Message.StartsWith("force set quality", StringComparison.Ordinal);
        Assert.Equal(forced ? LogLevel.Warning : LogLevel.Info, entry.Level);
        Assert.Equal(forced ? (expected == EnumResolution.Low ? "force set quality low, gpuName:" : "force set quality Mid, gpuName:") + gpu
            : "DefaultQuality:" + expected, entry.Message);
    }

    [Theory]
    [InlineData(1600, 2560, 320f, true)]    // aspect 1.6, 9.43 inches
    [InlineData(2560, 1600, 320f, true)]    // either orientation
    [InlineData(1080, 2400, 400f, false)]   // aspect 2.22: a phone
    [InlineData(1080, 1920, 400f, false)]   // 5.5 inches
    [InlineData(1200, 2400, 100f, false)]   // aspect exactly 2: not below it
    [InlineData(1600, 2560, 0f, true)]      // no density: endless size
    [InlineData(1080, 2400, 0f, false)]
    public void TabletNeedsAnAspectBelowTwoAndMoreThanSixAndAHalfInches(int width, int height, float dpi, bool tablet)
    {
        using var log = Log.Capture();
        // The size is the pixel diagonal divided by the density: 1080 by 1920 has a diagonal of
        // about 2203 pixels, which at 400 dpi is 5.5 inches and too small. The 1200 by 2400 row is
        // nearly 27 inches, so only its aspect rejects it.
        Assert.Equal(tablet, XPlatform.CheckIsTablet(width, height, dpi));
        Assert.True(log.Contains(LogLevel.Info, "check tablet inch:"));
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndStoredUnderItsKey()
    {
        var store = new LocalStorageFolder(_dir);

        var first = XPlatform.ResolveDeviceId(store, "device-1");
        // The second call offers a different identifier to show that a stored id wins over
        // whatever the platform reports later.
        var second = XPlatform.ResolveDeviceId(store, "another-device");

        Assert.Equal("device-1", first);
        Assert.Equal(first, store.Read("keyDeviceId"));
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void ADeviceWithoutAnIdentifierReportsUnknown(string? platformId)
    {
        var store = new LocalStorageFolder(_dir);
        Assert.Equal("unkown", XPlatform.ResolveDeviceId(store, platformId));
        // The fallback is stored as well as returned, for null and empty alike.
        Assert.Equal("unkown", store.Read("keyDeviceId"));
    }

    [Theory]
    [InlineData("real-serial-42", false)]
    [InlineData("imei_000000000000000", true)]
    [InlineData("mac_00:00:00:00:00:00", true)]
    [InlineData("imei_350000000000001", false)]
    public void PlaceholderIdentifiersAreReplacedByARandomId(string platformId, bool replaced)
    {
        var id = XPlatform.ResolveDeviceId(new LocalStorageFolder(_dir), platformId);
        // The replacement is random, so the test can only check that it differs from the input.
        // The imei_350000000000001 row shows that the prefix alone does not mark a placeholder.
        Assert.Equal(replaced, id != platformId);
        Assert.Equal(replaced, XPlatform.IsPlaceholderId(platformId));
    }

    /// <summary>
    /// A value outside the enum gets the same width as Mid.
    /// </summary>
    [Theory]
    [InlineData(EnumResolution.Low, 540)]
    [InlineData(EnumResolution.Mid, 720)]
    [InlineData(EnumResolution.High, 1080)]
    [InlineData((EnumResolution)7, 720)]
    public void ResolutionClassGivesItsWidth(EnumResolution resolution, int width) =>
        Assert.Equal(width, XGameSetting.GetXResolution(resolution));

    [Theory]
    [InlineData(EnumResolution.High, false, 1080, 2400, 0, 0, -1)]     // already there: nothing changes
    [InlineData(EnumResolution.Mid, false, 1080, 2400, 720, 1600, 1)]
    [InlineData(EnumResolution.Low, false, 1080, 2400, 540, 1200, 2)]
    [InlineData(EnumResolution.High, true, 1080, 2400, 540, 1200, 2)]  // 30 fps forces Low
    [InlineData(EnumResolution.Mid, true, 1080, 2400, 540, 1200, 2)]
    [InlineData(EnumResolution.High, false, 720, 1280, 1080, 1920, 0)]
    [InlineData((EnumResolution)7, false, 1080, 2400, 720, 1600, null)]   // no quality level for an unknown class
    [InlineData(EnumResolution.Mid, false, 0, 0, 0, 0, -1)]            // a minimised window: left alone
    public void ApplyingAResolutionClassKeepsTheScreenAspect(EnumResolution resolution, bool fps30, int currentWidth, int currentHeight,
        int width, int height, int? level)
    {
        // The class gives the new width and the height follows the current aspect: Mid on 1080 by
        // 2400 gives 720 and 2400 * 720 / 1080 = 1600.
        var plan = XGameSetting.PlanResolution(resolution, fps30, currentWidth, currentHeight);
        // In the rows, -1 means that no plan is expected at all, while null means a plan that
        // carries no quality level.
        if (level == -1)
        {
            Assert.Null(plan);
            return;
        }
        Assert.Equal(new XGameSetting.ResolutionPlan(width, height, level), plan);
    }
}
