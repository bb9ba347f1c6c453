/*
 * Carries progress between two devices through a live server: the first creates an account and
 * writes its preferences as a save, and the second, starting empty, signs in, reads the save and
 * applies it. The service calls report through callbacks, so the test ticks the device's world
 * with Until after each one until its result is there.
 */
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Server.Tests.Api;

namespace Dicefront.Server.Tests.GlobalMap;

public sealed class CloudSaveEndToEndTests
{
    [Fact]
    public async Task ProgressWrittenOnOneDeviceComesBackOnAFreshOneAfterSigningIn()
    {
        await using var server = await ApiServer.StartAsync();
        using var first = new Device(server.BaseAddress);
        await first.CreateAccountAsync("Ann");
        first.Prefs.SetInt(PrefsKeys.GoldAmount, 450);
        first.Prefs.SetInt(PrefsKeys.PendingGoldAmount, 50);
        first.Prefs.SetInt(PrefsKeys.UserExp, 2300);
        first.Prefs.SetInt(PrefsKeys.CharActive(20), 1);
        var statuses = new List<string>();
        first.Services.WriteProgress(statuses.Add);
        await first.Until(() => statuses.Count == 1, "the write");
        Assert.Equal(["Success"], statuses);

        using var fresh = new Device(server.BaseAddress);
        bool? signedIn = null;
        // The name differs in case from "Ann" and still finds the account; the password is the one
        // Device.CreateAccountAsync builds from the name.
        fresh.Services.SignIn("ann", "password-Ann", createAccount: false, o => signedIn = o.Success);
        await fresh.Until(() => signedIn is not null, "the sign-in");
        Assert.True(signedIn);
        (SavedGameRequestStatus Status, byte[]? Data)? read = null;
        fresh.Services.ReadSaveData(GameServicesManager.DEFAULT_SAVE_NAME, (s, d) => read = (s, d));
        await fresh.Until(() => read is not null, "the read");
        Assert.True(fresh.Services.ApplyCloudData(read!.Value.Status, read.Value.Data));

        // The 50 pending gold is counted in with the 450, so the fresh device shows 500.
        Assert.Equal(500, fresh.Prefs.GetInt(PrefsKeys.GoldAmount));
        Assert.Equal(2300, fresh.Prefs.GetInt(PrefsKeys.UserExp));
        Assert.Equal(1, fresh.Prefs.GetInt(PrefsKeys.CharActive(20)));

        // the second device keeps the session: it signs in again on its next start without the password
        Assert.True(fresh.Account.HasSession);
        fresh.Account.SignOut();
        Assert.False(fresh.Account.HasSession);
    }
}
