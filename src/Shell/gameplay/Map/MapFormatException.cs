using System.Buffers.Binary;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using AssetBundles;

namespace Moonshell.Gameplay.Map;

/// <summary>A map file that cannot be read; the grid in use stays as it was.</summary>
public sealed class MapFormatException(string message) : Exception(message);
