namespace RotorStrike.Benchmarks; static class Program { static void Main() { } }
