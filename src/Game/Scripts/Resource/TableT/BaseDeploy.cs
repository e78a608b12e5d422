// The base of every configuration row class: a row class is named after its table with the ending Deploy and has
// one field per column.
namespace Fray;

public class BaseDeploy
{
}
