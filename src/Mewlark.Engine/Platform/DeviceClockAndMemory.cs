namespace Mewlark.Engine.Platform;

/// <summary>Total system memory and what the game has allocated, for the camera's availability test.</summary>
public interface ISystemMemory
{
    long systemMemoryMB { get; }
    long allocatedBytes { get; }
}

/// <summary>The platform's memory figures: SDL's system RAM (through the application service) and the managed heap.</summary>
public sealed class ProcessMemory : ISystemMemory
{
    public long systemMemoryMB => Engine.Platform.Application.systemMemorySize;
    public long allocatedBytes => GC.GetTotalMemory(false);
}

/// <summary>Fixed figures (tests, and devices that report their own).</summary>
public sealed class FixedMemory(long systemMemoryMB, long allocatedBytes) : ISystemMemory
{
    public long systemMemoryMB { get; set; } = systemMemoryMB;
    public long allocatedBytes { get; set; } = allocatedBytes;
}

/// <summary>Local date and time, as photo names read it.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}
