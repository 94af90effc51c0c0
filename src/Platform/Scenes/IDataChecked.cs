namespace Fivestone.Platform.Scenes;

/// <summary>
/// Implemented by components whose values can be judged on their own once data has set them (a radius,
/// a mass, a polygon): scene loading reports each problem at the component's place, so a value that would
/// only fault at run time is refused at load instead.
/// </summary>
public interface IDataChecked
{
    /// <summary>Problems found, each naming the field ("Radius: expected a number above 0, got -1"); empty when all is well.</summary>
    IEnumerable<string> DataProblems();
}
