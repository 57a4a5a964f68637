namespace Mewlark.Game.Core;

/// <summary>Pool type ids, numbered from 0 without gaps; the pool's lists are indexed by them.</summary>
public static class Define
{
    public const int ParticleTouchEmpty = 0;
    public const int particleTouchNoLoop = 1;
    public const int spider = 2;
    public const int spiderWeb = 3;
    public const int dandelionBlur = 4;
    public const int dandelionSeed = 5;
    public const int particleTouchDandelion = 6;
    public const int waterDrop = 7;
    public const int particleWaterDropTouch = 8;
    public const int fish = 9;
    public const int particleWaterRipple = 10;
    public const int spiderDust = 11;
    public const int firefly = 12;
}
