namespace Brunela.Game; internal static class Placeholder {}
