namespace ZORV
{
    /// <summary>Usage event kinds; only their names go on the wire.</summary>
    public enum EventName
    {
        clique = 0,
        visualizacao = 1,
        segundos_assistidos = 2,
        interacao_3d = 3,
        favoritar_colecao = 4,
        desfavoritar_colecao = 5,
    }
}
