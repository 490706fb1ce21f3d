namespace Gw.Bench;

/// <summary>A named benchmark. Run prints its figures last, one "key: value" line each.</summary>
public interface IBenchCase
{
    string Name { get; }
    int Run(string[] args);
}
