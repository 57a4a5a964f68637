using Mewlark.Game.Prey;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The foil table in the whole game: its animations move the ball, a paw bursts it, a new one comes.</summary>
public sealed class FoilStageTests
{
    private static Foil Ball(PhotoScene scene) => scene.world.FindAll<Foil>(true).Single();

    [Fact]
    public void TheBallMovesOnlyByItsAnimationStepsAndTurnsBackAtTheEdges()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 8 });
        scene.StepSeconds(0.5f);
        var foil = scene.world.FindAll<Foil>().Single();
        Assert.True(foil.gameObject.activeInHierarchy);
        var last = foil.transform.position;
        int steps = 0, turns = 0;
        bool wasTurning = false;
        for (int i = 0; i < 60 * 60; i++)
        {
            scene.Step();
            if (!foil.gameObject.activeInHierarchy) { last = foil.transform.position; continue; }
            var p = foil.transform.position;
            float moved = Vector3.Distance(p, last);
            if (moved > 0.01f && moved < 1000f)
            {
                // One straight step, or one slanted step, now and then two in a frame at the fast paces.
                bool oneStep = MathF.Abs(moved - Foil.StepStraight) < 0.05f || MathF.Abs(moved - Foil.StepOblique * MathF.Sqrt(2f)) < 0.05f;
                Assert.True(oneStep || moved < 2 * Foil.StepOblique * MathF.Sqrt(2f) + 0.1f, $"moved {moved} in one frame");
                steps++;
            }
            if (foil.turning && !wasTurning) turns++;
            wasTurning = foil.turning;
            last = p;
        }
        Assert.True(steps > 20, $"only {steps} steps in a minute");
        Assert.True(turns >= 1, "never turned at an edge");
    }

    [Fact]
    public void APawOnTheBallWritesAFoilPhotoWhereTheBallWasAndANewBallComesAfterTheBurst()
    {
        using var scene = PreyScene.At(8);
        var foil = Ball(scene);
        var model = foil.foilModel.transform;
        scene.WaitFor(() => !foil.turning && MathF.Abs(model.position.X) < 350 && MathF.Abs(model.position.Y) < 700, "the ball to roll in", 30f);

        // The paw lands on the drawn ball, which the roll carries ahead of the ball's own position.
        var at = model.position;
        var bareTable = new Vector2(40, 40);
        scene.PawDown(4, at);
        scene.world.input.PointerDown(5, bareTable); // a second paw on the bare table
        scene.Step();
        Assert.False(foil.foilModel.activeSelf);
        scene.StepSeconds(0.1f);
        scene.PawUp(4, at);
        scene.world.input.PointerUp(5, bareTable);
        scene.FinishPhotos();

        Assert.Single(scene.Photos());
        Assert.Equal(FoilBuilder.Stamp, scene.cat.stampType);

        // The flakes settle, the ball switches itself off and the table brings the next one.
        Assert.True(scene.StepUntil(() => !foil.gameObject.activeSelf, 5f), "the burst ball stayed on");
        Assert.True(scene.StepUntil(() => foil.gameObject.activeSelf && foil.foilModel.activeSelf, 5f), "no new ball came");
        Assert.Single(scene.Photos());
    }
}

/// <summary>The foil's edge brake: it tells the animations when a roll would carry the ball further out past its edge band.</summary>
public sealed class FoilEdgeBrakeTests
{
    [Theory]
    // where the ball lies (view 1080 x 1920, band 200 inside each edge), its heading, whether a roll there is braked
    [InlineData(390f, 0f, 0f, true)]
    [InlineData(390f, 0f, 180f, false)]
    [InlineData(-390f, 0f, 180f, true)]
    [InlineData(-390f, 0f, 0f, false)]
    [InlineData(0f, 850f, 90f, true)]
    [InlineData(0f, -850f, 270f, true)]
    [InlineData(0f, -850f, 90f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(330f, 750f, 45f, false)]
    public void ARollIsBrakedOnlyBeyondTheBandAndHeadingOut(float x, float y, float heading, bool braked)
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 8 });
        scene.Step();
        var foil = scene.world.FindAll<Foil>().Single();
        foil.transform.position = new Vector3(x, y, 0);
        foil.transform.rotation = Mathx.RotationZ(heading);
        scene.Step();
        Assert.Equal(braked, foil.animator.GetBool(FoilEdgeBrake.Parameter));
    }
}
