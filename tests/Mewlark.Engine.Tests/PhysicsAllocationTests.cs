using System.Numerics;
using Mewlark.Engine.Physics;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

internal sealed class ContactTally : Behaviour, ITriggerHandler2D, ICollisionHandler2D
{
    public int triggerEnters, triggerExits, hits, leaves;
    public void OnTriggerEnter2D(Collider2D other) => triggerEnters++;
    public void OnTriggerExit2D(Collider2D other) => triggerExits++;
    public void OnCollisionEnter2D(Collision2D c) => hits++;
    public void OnCollisionExit2D(Collision2D c) { if (c.collider != null) leaves++; }
}

public sealed class PhysicsAllocationTests
{
    [Fact]
    public void PawsOnAPreyAndABallAtAWallBeginAndEndContactsWithoutAllocating()
    {
        using var world = new World();
        var prey = new GameObject("prey");
        prey.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        prey.AddComponent<CircleCollider2D>().radius = 50;
        var preyTally = prey.AddComponent<ContactTally>();
        var paws = Enumerable.Range(0, 2).Select(k =>
        {
            var paw = new GameObject("paw" + k);
            var c = paw.AddComponent<CircleCollider2D>();
            c.radius = 20;
            c.isTrigger = true;
            return paw;
        }).ToArray();

        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, -400, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(1000, 100);
        var ball = new GameObject("ball");
        var ballBody = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().radius = 30;
        var ballTally = ball.AddComponent<ContactTally>();
        world.Load();

        // Each cycle both paws land on the prey (in either order) and the ball is set on the wall, then all part.
        void Cycle(int n)
        {
            for (int i = 0; i < n; i++)
            {
                for (int f = 0; f < 20; f++)
                {
                    bool pressed = f < 10;
                    var first = paws[i % 2];
                    var second = paws[1 - i % 2];
                    first.transform.position = pressed ? new Vector3(10, 0, 0) : new Vector3(900, 900, 0);
                    second.transform.position = pressed && f >= 2 ? new Vector3(-10, 5, 0) : new Vector3(-900, 900, 0);
                    // Dropped onto the wall, then lifted clear of it. At 12 units a step, within what the ball can move
                    // without passing through anything: the solver's sweep against tunnelling, which allocates inside
                    // the physics library, stays off.
                    if (f == 0) { ball.transform.position = new Vector3(0, -318, 0); ballBody.velocity = new Vector2(0, -600); }
                    if (f == 10) { ball.transform.position = new Vector3(0, 300, 0); ballBody.velocity = Vector2.Zero; }
                    world.Step(1f / 50f);
                }
            }
        }

        Cycle(4); // warm-up: records made, lists and tables grown
        int enters = preyTally.triggerEnters, hits = ballTally.hits;
        long before = Allocations.SoFar;
        Cycle(10);
        long allocated = Allocations.SoFar - before;
        Assert.Equal(0, allocated);

        Assert.Equal(enters + 20, preyTally.triggerEnters);   // two paws a cycle
        Assert.Equal(preyTally.triggerEnters, preyTally.triggerExits);
        Assert.Equal(hits + 10, ballTally.hits);
        Assert.Equal(ballTally.hits, ballTally.leaves);       // every exit names the other side
    }

    [Fact]
    public void APreyWithoutABodySwitchedOffAndOnAgainComesBackWithoutAllocatingAndStillMeetsThePaws()
    {
        using var world = new World();
        // A pooled seed: a trigger of its own, no body, switched off and on again and again.
        var seed = new GameObject("seed");
        var seedCollider = seed.AddComponent<CircleCollider2D>();
        seedCollider.radius = 40;
        seedCollider.isTrigger = true;
        var seedTally = seed.AddComponent<ContactTally>();
        var paws = Enumerable.Range(0, 2).Select(k =>
        {
            var paw = new GameObject("paw" + k);
            paw.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            paw.AddComponent<CircleCollider2D>().radius = 20;
            paw.transform.position = new Vector3(k == 0 ? 10 : -10, 0, 0);
            return paw;
        }).ToArray();
        world.Load();

        void Cycle(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Back on at a new place each time, as the pool deploys it, with both paws already there.
                seed.transform.position = new Vector3(i % 2 == 0 ? 5 : -5, 0, 0);
                seed.SetActive(true);
                for (int f = 0; f < 3; f++) world.Step(1f / 50f);
                seed.SetActive(false);
                world.Step(1f / 50f);
            }
        }

        Cycle(3);
        int enters = seedTally.triggerEnters;
        long before = Allocations.SoFar;
        Cycle(10);
        long allocated = Allocations.SoFar - before;
        Assert.Equal(0, allocated);
        Assert.Equal(enters + 20, seedTally.triggerEnters);   // both paws, every time it comes back
        Assert.True(seedCollider.OverlapPoint(new Vector2(1000, 1000)) == false);
        seed.SetActive(true);
        world.Step(1f / 50f);
        Assert.True(seedCollider.OverlapPoint(new Vector2(5, 0)) || seedCollider.OverlapPoint(new Vector2(-5, 0)));
    }
}
