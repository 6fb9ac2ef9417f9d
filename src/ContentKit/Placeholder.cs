namespace ContentKit; internal static class Placeholder { }
