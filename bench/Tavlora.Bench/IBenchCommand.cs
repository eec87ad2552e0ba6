namespace Tavlora.Bench;

/// <summary>One verb of the bench tool ("sim", "rooms", "backend", "frame").</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Usage { get; }
    int Run(BenchArgs args);
}
