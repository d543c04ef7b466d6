// The skinning shader of the minimal Raylib-cs reference programs the window benchmarks draw beside the engine.
internal static class ReferenceSkin
{
    /// <summary>
    /// Each vertex is moved by the four bones named in vertexBoneIds, and the results are summed by
    /// weight before mvp. The weights are not normalised, so they must add up to 1, and bone
    /// indices must stay below 128. Raylib binds these inputs by their names.
    /// </summary>
    public const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor; in vec4 vertexBoneIds; in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[128]; uniform mat4 mvp;
        out vec2 fragTexCoord; out vec4 fragColor;
        void main() {
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 s = vertexBoneWeights.x * (boneMatrices[int(vertexBoneIds.x)] * p) + vertexBoneWeights.y * (boneMatrices[int(vertexBoneIds.y)] * p)
                   + vertexBoneWeights.z * (boneMatrices[int(vertexBoneIds.z)] * p) + vertexBoneWeights.w * (boneMatrices[int(vertexBoneIds.w)] * p);
            fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * s;
        }
        """;

    /// <summary>
    /// Texture, material tint and vertex colour are multiplied, with no lighting.
    /// </summary>
    public const string Fs = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0; uniform vec4 colDiffuse; out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;
}
