namespace Fray.Game.Tests.Business;

/// <summary>Puts the service wrappers and their stand-ins back to their state before launch.</summary>
static class ServiceStatics
{
    public static void Reset()
    {
        LocalService.Reset();
        AdSdk.Reset();
        AdSdkInter.Reset();
        AdSdkInterReward.Reset();
        AdSdkBanner.Reset();
        MediationSdk.Reset();
        AndroidGameServices.Reset();
        AppleGameCenter.Reset();
        AnalyticsSdk.Reset();
        ServiceScreen.Reset();
        ServiceSettings.Current = new ServiceSettings();
    }
}
