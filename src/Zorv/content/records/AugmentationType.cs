/*
 * Numbers three content kinds from 0, so an unset value reads as Model3D.
 */
namespace ZORV
{
    public enum AugmentationType
    {
        Model3D = 0,
        Imagem = 1,
        Video = 2,
    }
}
