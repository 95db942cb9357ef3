namespace Dentwork.Game; internal static class Placeholder { }
