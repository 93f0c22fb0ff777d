namespace Kerbside.Game.City;

/// <summary>The checked contents of city.json, resolved onto the street graph; the input of the city generator.</summary>
internal sealed record CityPlan(
    int Seed,
    float LaneWidth,
    float PavementWidth,
    float KerbHeight,
    float CornerRadius,
    float Margin,
    float[] GridX,
    float[] GridZ,
    DistrictLook[] Districts,
    int[,] CellDistrict,
    int OutskirtsDistrict,
    StreetGraph Graph,
    CityBarrier[] Barriers,
    BusStopSite[] Stops,
    Landmark[] Landmarks)
{
    public int NodeIndex(int i, int j) => j * GridX.Length + i;
}
