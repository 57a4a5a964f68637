/*
 * Two paws, one on the switch and one on a stage tile, go down together and lift together in
 * either order, driven through SceneFixture. The screen manager and the settings store are checked
 * afterwards, and a second game started on that same store must come up with the switch already
 * on.
 */
using Mewlark.Engine.Platform;

namespace Mewlark.Scene.Tests;

/// <summary>The mix selection's "Favourites first" switch in the built game.</summary>
public sealed class MixFavouritesSwitchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapOnTheSwitchTurnsFavouritesFirstOnWhileAPawOnATileChoosesItAndBothAreKeptForTheNextRun(bool tileFirst)
    {
        var store = new MemorySettingsStore();
        using (var s = new SceneFixture(store: store))
        {
            s.Step(2);
            var m = s.built.screenManager;
            Assert.False(m.favouritesFirst);
            m.ClickMixBtn();
            s.Step(30);
            var toggle = s.built.screens.mix.favourites;
            Assert.True(toggle.gameObject.activeInHierarchy);
            var at = Camera.main.WorldToScreenPoint(toggle.transform.position).XY();
            var tile = Camera.main.WorldToScreenPoint(s.built.screens.mix.tiles[3].transform.position).XY();
            var input = s.world.input;
            // The only Step comes after both calls, so both paws' events fall in one frame;
            // tileFirst swaps just their order within it.
            void Both(Action<long, Vector2> act)
            {
                if (tileFirst) act(2, tile);
                act(1, at);
                if (!tileFirst) act(2, tile);
                s.Step();
            }
            Both(input.PointerDown);
            Both(input.PointerUp);
            s.Step(30);
            Assert.True(m.favouritesFirst);
            Assert.True(toggle.isOn);
            Assert.Equal(1, store.GetInt("MixFavourites"));
            // The list must hold the tile's stage alone, so the paw on the switch chose no stage
            // of its own.
            Assert.Equal(new[] { s.built.screens.mix.tiles[3].stageIndex }, m.mixList);
        }
        using var again = new SceneFixture(store: store);
        again.Step(2);
        Assert.True(again.built.screenManager.favouritesFirst);
        Assert.True(again.built.screens.mix.favourites.isOn);
    }
}
