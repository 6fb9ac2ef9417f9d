using Engine.Core;
using Engine.Skeletal;

namespace ComicReader.UI;

/// <summary>A list of skeletal animations kept with an object, for whoever needs them; it does nothing itself.</summary>
public class SPAnimationHolder : Behaviour
{
    public List<SkeletonAnimation> clips = [];
}
