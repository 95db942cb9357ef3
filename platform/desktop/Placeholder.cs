namespace Dentwork.Desktop; internal static class Placeholder { }
