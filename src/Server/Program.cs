namespace Steelmarch.Server
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            Console.Error.WriteLine("Steelmarch server: no services are built yet.");
            return 1;
        }
    }
}
