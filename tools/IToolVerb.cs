using System.CommandLine;

namespace Steelmarch.Tools
{
    /// <summary>
    /// One verb of the tools program. Every non-abstract class implementing it is found at start-up,
    /// so a new tool lives in its own folder and never edits Program.cs.
    /// </summary>
    public interface IToolVerb
    {
        Command Build();
    }
}
