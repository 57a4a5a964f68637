/*
 * Checks how the screen manager moves between home, menu and stages, and what it keeps in the
 * settings. Each test builds a whole scene and steps it so that start-up can run, then acts
 * through the manager's methods or through taps and the back key. Tests about what is remembered
 * hand one settings store to two scenes in turn, the first disposed before the second is built.
 * The recording application and haptics show what was asked of the platform.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Scene;

namespace Mewlark.Scene.Tests;

public sealed class ScreenFlowTests
{
    [Fact]
    public void FirstRunWritesTheDefaultsAndShowsTheMenuGuideALaterRunHidesIt()
    {
        var store = new MemorySettingsStore();
        using (var first = new SceneFixture(store: store))
        {
            first.Step(2);
            var m = first.built.screenManager;
            Assert.False(m.vibrateOn);
            Assert.Equal(1f, m.speedOption);
            Assert.Equal(15f, m.mixInterval);
            Assert.True(m.btnMenuGuide.activeSelf);
            Assert.True(m.homeScreen.activeSelf);
            // The names are written out here, so renaming a key, which would orphan the values
            // players have already stored, fails the test.
            foreach (var key in new[] { "Vibrate", "speedOption", "mixInterval", "visitMenu" }) Assert.True(store.HasKey(key), key);
            // The visit is stored as 1 in the first run even though the menu was not opened. The
            // guide still shows in that run, and the stored value matters for the next one.
            Assert.Equal(1, store.GetInt("visitMenu"));
        }
        using var second = new SceneFixture(store: store);
        second.Step(2);
        Assert.False(second.built.screenManager.btnMenuGuide.activeSelf);
    }

    [Fact]
    public void TheMenuButtonOpensTheMenuAndHidesTheMenuGuideForGood()
    {
        var store = new MemorySettingsStore();
        using (var first = new PhotoScene(PermissionMode.Ask, store: store))
        {
            first.Step(2);
            var m = first.built.screenManager;
            Assert.True(m.btnMenuGuide.activeSelf);
            first.Tap(first.Find("MenuButton"));
            Assert.True(m.menuScreen.gameObject.activeInHierarchy);
            // Opening the menu hides the guide within the same run, not just at the next start.
            Assert.False(m.btnMenuGuide.activeSelf);
            Assert.True(m.visitMenu);
        }
        using var second = new SceneFixture(store: store);
        second.Step(2);
        Assert.False(second.built.screenManager.btnMenuGuide.activeSelf);
    }

    [Fact]
    public void StoredValuesAreReadBackAtStart()
    {
        // Each value differs from its first-run default (off, 1 and 15), so a start that ignored
        // or overwrote the store would fail.
        var store = new MemorySettingsStore();
        store.SetInt("Vibrate", 1);
        store.SetFloat("speedOption", 2f);
        store.SetFloat("mixInterval", 42f);
        using var s = new SceneFixture(store: store);
        s.Step();
        Assert.True(s.built.screenManager.vibrateOn);
        Assert.Equal(2f, s.built.screenManager.speedOption);
        Assert.Equal(42f, s.built.screenManager.mixInterval);
    }

    /// <summary>
    /// Width over height is 0.5625, 0.75 and 1 in the three rows: the narrow one keeps full size,
    /// the other two share one smaller scale instead of shrinking further as the screen widens.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]     // 9:16 phone
    [InlineData(1440, 1920, 0.85f)]  // 3:4 tablet
    [InlineData(1920, 1920, 0.85f)]  // square
    public void WideScreensGetThePlayFieldAtPointEightFive(int w, int h, float scale)
    {
        using var s = new SceneFixture(w, h);
        s.Step();
        Assert.Equal(scale, s.built.screenManager.gameManagerTransform.localScale.X, 4);
    }

    [Fact]
    public void StartStageShowsOnlyThatStageAndGoHomeTakesEveryObjectBack()
    {
        using var s = new SceneFixture();
        s.Step();
        var m = s.built.screenManager;
        m.StartStage(6);
        Assert.False(m.homeScreen.activeSelf);
        Assert.True(m.gameScreen.activeSelf);
        Assert.Equal(6, m.currentStage);
        for (int i = 0; i < m.stageObjects.Count; i++)
        {
            Assert.Equal(i == 6, m.stageObjects[i].activeSelf);
            Assert.Equal(i == 6, m.canvasBG[i].gameObject.activeSelf);
        }
        // Gives the edge spawner time to send in some fish by itself before the pool is emptied by
        // hand.
        s.StepSeconds(6);
        var pool = s.built.pool;
        Assert.True(pool.CountActive(Define.fish) > 0, $"the edge spawner sent fish in; log: {string.Join(" | ", s.log.lines)}");
        // Ends only when the pool has no fish left to give, so it relies on the pool having a
        // fixed size.
        while (pool.DeployObject(Define.fish, Vector3.Zero) != null) { } // fish that no spawner sent in are taken back too

        m.GoHome();
        Assert.True(m.homeScreen.activeSelf);
        Assert.False(m.gameScreen.activeSelf);
        Assert.All(m.stageObjects, st => Assert.False(st.activeSelf));
        Assert.Equal(0, pool.CountActive(Define.fish));
        // Looks at the whole pool, not just the fish that were out: each must be parked at 5000,
        // 5000, far outside the view.
        Assert.All(pool.objectResource[Define.fish], o => Assert.Equal(new Vector3(5000, 5000, 0), o.transform.position));
        Assert.True(s.application.ReleaseCalls >= 2); // once at start-up, once now
    }

    [Fact]
    public void TappingATileStartsItsStage()
    {
        using var s = new SceneFixture();
        s.Step(60); // let the strip's glide finish
        var tile = s.built.screens.stageTiles[3];
        var cam = Camera.main;
        // The position is taken after the glide, as a tile still moving could slip out from under
        // the press.
        var p = cam.WorldToScreenPoint(tile.transform.position).XY();
        s.world.input.PointerDown(1, p);
        s.Step();
        s.world.input.PointerUp(1, p);
        s.Step(2);
        Assert.Equal(3, s.built.screenManager.currentStage);
        Assert.True(s.built.stages[3].activeSelf);
    }

    [Fact]
    public void QuitWorksFromHomeButNotWhileTheMenuIsOpen()
    {
        using var s = new SceneFixture();
        s.Step();
        var m = s.built.screenManager;
        m.menuScreen.gameObject.SetActive(true);
        m.QuitApp();
        // The refusal is checked first, while no quit has been recorded yet; the same call then
        // works once the menu is closed.
        Assert.False(s.application.QuitCalled);
        m.menuScreen.gameObject.SetActive(false);
        m.QuitApp();
        Assert.True(s.application.QuitCalled);
    }

    [Fact]
    public void LinksOpenOnlyHttpsAddressesFromSettings()
    {
        var store = new MemorySettingsStore();
        store.SetString("PrivacyPolicyURL", "file:///etc/passwd");
        using var s = new SceneFixture(store: store);
        s.Step();
        s.built.screenManager.PrivacyPolicy();
        s.built.screenManager.MoreApps();
        // The stored file address makes PrivacyPolicy open nothing, so the one entry comes from
        // MoreApps, for which no address was stored.
        Assert.Equal(new[] { "https://mewlark.app/apps" }, s.application.OpenedUrls);
    }

    [Fact]
    public void CommandLineStageStartsAfterStartUpWentHome()
    {
        using var s = new SceneFixture(options: new SceneOptions { startStage = 6 });
        // The stage must still be up after these frames, which shows that going home at start-up
        // did not undo it.
        s.Step(2);
        Assert.True(s.built.stages[6].activeSelf);
        Assert.True(s.built.screenManager.gameScreen.activeSelf);
    }

    [Fact]
    public void PressOnAPreyVibratesOnlyWithVibrationOn()
    {
        using var s = new SceneFixture();
        s.Step();
        var m = s.built.screenManager;
        m.StartStage(0); // the laser dot keeps the base press
        s.Step();
        var prey = s.built.stages[0].GetComponentInChildren<TouchListner>();
        var cam = Camera.main;
        // Looks up the prey's place anew on each call and steps between press and release, so that
        // each is handled in a frame of its own.
        void Tap()
        {
            var p = cam.WorldToScreenPoint(prey.transform.position).XY(); // it darts off after each release
            s.world.input.PointerDown(9, p); s.Step();
            s.world.input.PointerUp(9, p); s.Step(2);
        }
        Tap();
        Assert.Empty(s.haptics.Requests);
        m.vibrateOn = true;
        Tap();
        // Exactly one request is expected over both taps: the first ran with vibration off, and
        // the second asks on the press but not again on the release.
        Assert.Equal(new long[] { 100 }, s.haptics.Requests);
    }

    [Fact]
    public void EscapeOverTheMenuClosesItAndAsksNothingThenAtHomeAsksBeforeQuitting()
    {
        using var s = new SceneFixture();
        s.Step(60);
        var m = s.built.screenManager;
        var home = s.built.screens.homeScreen.transform;
        var notice = home.Find("QuitNotice").gameObject;
        var menuButton = Camera.main.WorldToScreenPoint(home.Find("MenuButton").position);
        s.world.input.PointerDown(0, new Vector2(menuButton.X, menuButton.Y));
        s.Step();
        s.world.input.PointerUp(0, new Vector2(menuButton.X, menuButton.Y));
        s.Step(2);
        Assert.True(m.menuScreen.gameObject.activeSelf);
        // The first back press is used up by the menu: it closes it without raising the quit
        // notice. Only the next one, at home, raises it.
        s.PressBack();
        Assert.False(m.menuScreen.gameObject.activeSelf);
        Assert.False(notice.activeSelf);
        s.PressBack();
        Assert.True(notice.activeSelf);
        Assert.False(s.application.QuitCalled);
        // The notice goes by itself after two seconds, and then one press only asks again.
        s.StepSeconds(2.2f);
        Assert.False(notice.activeSelf);
        s.PressBack();
        Assert.False(s.application.QuitCalled);
        // PressBack takes just two frames, so this press comes while the notice from the one
        // before is still up, and that is what makes it quit.
        s.PressBack();
        Assert.True(s.application.QuitCalled);
    }
}
