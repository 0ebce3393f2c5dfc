namespace Seekwood.ContentForge;
public static class Music { public static byte[] Land(int s, int l) => Array.Empty<byte>(); }
public static class Checker { public static List<string> Check(string d) => new(); }
public static class Forge { public static void All(int s, string o, string? p, bool m) { } }
