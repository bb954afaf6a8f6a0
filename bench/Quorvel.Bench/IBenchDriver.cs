namespace Quorvel.Bench;

/// <summary>A load driver or benchmark suite, run as <c>dotnet run -c Release --project bench/Quorvel.Bench -- NAME [args]</c>.</summary>
public interface IBenchDriver
{
    string Name { get; }

    string Description { get; }

    Task<int> RunAsync(string[] args);
}
