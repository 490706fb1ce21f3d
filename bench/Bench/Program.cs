public static class BenchMain { public static int Main(string[] a) => 0; }
