namespace Steelmarch.Tools
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            Console.Error.WriteLine("usage: Steelmarch.Tools <verb> ...");
            return 1;
        }
    }
}
