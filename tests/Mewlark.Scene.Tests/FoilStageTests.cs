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
        scene.AssertStampedAt(FoilBuilder.Stamp, at);

        // The flakes settle, the ball switches itself off and the table brings the next one.
        Assert.True(scene.StepUntil(() => !foil.gameObject.activeSelf, 5f), "the burst ball stayed on");
        Assert.True(scene.StepUntil(() => foil.gameObject.activeSelf && foil.foilModel.activeSelf, 5f), "no new ball came");
        Assert.Single(scene.Photos());
    }
}
