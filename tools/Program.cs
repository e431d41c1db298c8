/*
 * Builds the command line by creating each verb class in this assembly through reflection, then
 * parses the arguments and returns the invoked verb's exit code.
 */
using System.CommandLine;

namespace Steelmarch.Tools
{
    public static class Program
    {
        public static int Main(string[] args) => CreateRoot().Parse(args).Invoke();

        public static RootCommand CreateRoot()
        {
            var root = new RootCommand("Steelmarch developer tools: data builders, headless battles, bots.");
            var verbs = new List<Command>();
            foreach (Type t in typeof(Program).Assembly.GetTypes())
            {
                // A verb class without a public parameterless constructor is passed over silently
                // and never appears as a command.
                if (!t.IsAbstract && !t.IsInterface && typeof(IToolVerb).IsAssignableFrom(t)
                    && t.GetConstructor(Type.EmptyTypes) != null)
                {
                    verbs.Add(((IToolVerb)Activator.CreateInstance(t)!).Build());
                }
            }
            // Reflection promises no order, so sorting by name keeps the help stable.
            verbs.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            foreach (Command c in verbs)
            {
                root.Subcommands.Add(c);
            }
            return root;
        }
    }
}
