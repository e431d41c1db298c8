/// <summary>
/// Tests that touch the process-wide battle state (MatchInfo, the balance table, the simulation singletons)
/// run one at a time.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class MatchStatics
{
    public const string NAME = "match statics";
}
