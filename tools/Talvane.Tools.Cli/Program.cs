namespace Talvane.Tools.Cli; public static class Program { public static int Main(string[] args) => 0; }
