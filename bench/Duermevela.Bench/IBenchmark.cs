/// <summary>One benchmark: prints its figures beside a reference measured in the same run.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    int Run(string[] args);
}
