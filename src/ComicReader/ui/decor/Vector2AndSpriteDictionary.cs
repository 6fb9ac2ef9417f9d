using System.Numerics;
using ComicReader.Core;
using Engine.Rendering;

namespace ComicReader.UI;

/// <summary>Sprites by 2D vector, stored as two parallel arrays.</summary>
[Serializable]
public sealed class Vector2AndSpriteDictionary : SerializableDictionary<Vector2, Sprite>
{
}
