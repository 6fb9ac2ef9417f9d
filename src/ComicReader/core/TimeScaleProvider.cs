namespace ComicReader.Core;

/// <summary>Holds one scale per time layer and raises every layer's signal once per frame.</summary>
public sealed class TimeScaleProvider
{
    private readonly List<TimeScaleData> datas;

    public TimeScaleProvider() =>
        datas = Enum.GetValues<TimeScaleLayer>().OrderBy(l => (int)l).Select(l => new TimeScaleData(l)).ToList();

    /// <summary>Raises the signal of every layer, in ascending order of layer value.</summary>
    public void Update()
    {
        foreach (var d in datas)
        {
            d.Invoke();
        }
    }

    public void ListenUpdate(TimeScaleLayer layer, Action<float> action) => Data(layer).Listen(action);

    public void SetScale(TimeScaleLayer layer, float scale, float time) => Data(layer).SetScale(scale, time);

    public float GetScale(TimeScaleLayer layer) => Data(layer).GetScale();

    private TimeScaleData Data(TimeScaleLayer layer) => datas.First(d => d.Layer == layer);
}
