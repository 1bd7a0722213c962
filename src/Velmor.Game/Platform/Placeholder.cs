namespace Velmor.Platform; internal static class Placeholder { }
