namespace Cellforge.Engine.Backend;

/// <summary>
/// The one lit material (GLSL 330). Every draw is instanced: the instance transform arrives as a mat4 attribute whose
/// bottom row carries the colour (rgb) and glow with alpha, which the vertex shader takes out and replaces with
/// (0, 0, 0, 1).
/// Lighting: a soft wrapped key light, a sky/ground hemisphere ambient, a rim term and a small highlight; glow mixes
/// toward a light, emissive version of the colour.
/// </summary>
internal static class LitShader
{
    /// <summary>First of the four attribute locations of the instance transform.</summary>
    public const int InstanceLocation = 8;

    // Every shader reads its tint as a colour and one slot holding the glow plus four times the fade step; the
    // instanced ones find it in the transform's last row.
    const string UnpackTint = """
        void unpackSlot(vec3 rgb, float slot, out vec4 tint, out float alpha)
        {
            float fade = floor(slot / 4.0);
            tint = vec4(rgb, slot - fade * 4.0);
            alpha = 1.0 - fade / 255.0;
        }

        void unpackTint(mat4 model, out vec4 tint, out float alpha)
        {
            unpackSlot(vec3(model[0][3], model[1][3], model[2][3]), model[3][3], tint, alpha);
        }
        """;

    // What both lit vertex shaders hand the lit fragment shader, declared once so the two always match it.
    const string LitOutputs = """
        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragTint;
        flat out float fragAlpha;

        """ + UnpackTint;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;

        """ + LitOutputs + """

        void main()
        {
            mat4 model = instanceTransform;
            unpackTint(model, fragTint, fragAlpha);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // For a rotation times a scale, dividing by the squared axis lengths gives the inverse-transpose.
            vec3 inv = vec3(1.0 / max(dot(model[0].xyz, model[0].xyz), 1e-12),
                            1.0 / max(dot(model[1].xyz, model[1].xyz), 1e-12),
                            1.0 / max(dot(model[2].xyz, model[2].xyz), 1e-12));
            fragNormal = mat3(model) * (vertexNormal * inv);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit material's vertex shader for the instance stream, whose vertices arrive already in world space with
    /// their instance's tint beside each: the per-vertex work a software rasteriser does on the main thread shrinks to
    /// a projection.
    /// </summary>
    public const string StreamVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in vec4 vertexTint;

        """ + LitOutputs + """

        void main()
        {
            unpackSlot(vertexTint.rgb, vertexTint.a, fragTint, fragAlpha);
            fragNormal = vertexNormal;
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Geometry lit on the processor already (see <see cref="VertexLighting"/>): each vertex carries its colour and
    /// opacity, and the rasteriser only spreads them.
    /// </summary>
    public const string ColourStreamVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in vec4 vertexTint;

        uniform mat4 mvp;

        out vec4 fragColour;

        void main()
        {
            fragColour = vertexTint;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ColourStreamFragment = """
        #version 330
        in vec4 fragColour;

        out vec4 finalColor;

        void main()
        {
            finalColor = fragColour;
        }
        """;

    const string Lighting = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform float orthographic;
        uniform float rimStrength;
        uniform float alpha;

        out vec4 finalColor;

        void shade(vec3 n, vec3 v, vec4 tint, float fade)
        {
            vec3 l = -lightDirection;
            vec3 base = tint.rgb;
            float glow = max(tint.a, 0.0);

            float wrap = max(dot(n, l) * 0.6 + 0.4, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float facing = max(dot(n, v), 0.0);
            // Whole powers by multiplying: a software rasteriser pays dearly for pow() on every pixel.
            float grazing = 1.0 - facing;
            float rim = grazing * grazing * grazing * rimStrength;
            float h = max(dot(n, normalize(l + v)), 0.0);
            float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h32 = h8 * h8 * h8 * h8;
            float highlight = h32 * h8 * 0.25;

            vec3 lit = base * (ambient + lightColor * wrap * wrap) + rim * mix(vec3(1.0), base, 0.5)
                     + lightColor * highlight;
            // Glow keeps a little falloff toward the edge so a glowing ball still reads as round.
            vec3 emissive = mix(base, vec3(1.0), 0.4) * (0.8 + 0.45 * facing);
            lit = mix(lit, emissive, min(glow, 1.0) * 0.8) + base * max(glow - 1.0, 0.0) * 0.4;
            finalColor = vec4(lit, alpha * fade);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        flat in vec4 fragTint;
        flat in float fragAlpha;

        uniform float twoSided;

        """ + Lighting + """

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = orthographic > 0.5 ? -viewForward : normalize(viewPosition - fragPosition);
            if (twoSided > 0.5 && dot(n, v) < 0.0) n = -n;
            shade(n, v, fragTint, fragAlpha);
        }
        """;

    // What both camera-facing quad shaders take in: the instance, and the view to face.
    const string QuadVertexHead = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform float orthographic;

        """;

    /// <summary>
    /// A speck of a ball drawn as a camera-facing quad: the vertex shader spans the quad over the instance's centre
    /// and radius, the fragment shader cuts the disc out and rebuilds the ball's normal, then lights it as above.
    /// </summary>
    public const string ImpostorVertex = QuadVertexHead + """

        out vec2 fragQuad;
        flat out vec3 fragCentre;
        flat out float fragRadius;
        flat out vec3 fragToEye;
        flat out vec2 fragClipCentre;
        flat out vec4 fragTint;
        flat out float fragAlpha;

        """ + UnpackTint + """

        void main()
        {
            mat4 model = instanceTransform;
            unpackTint(model, fragTint, fragAlpha);
            float radius = 0.5 * sqrt(max(max(dot(model[0].xyz, model[0].xyz), dot(model[1].xyz, model[1].xyz)),
                                          dot(model[2].xyz, model[2].xyz)));
            vec3 centre = model[3].xyz;
            fragQuad = vertexPosition.xy * 2.0;
            fragCentre = centre;
            fragRadius = radius;
            // The same for every pixel of the ball: worked out once here.
            fragToEye = orthographic > 0.5 ? -viewForward : normalize(viewPosition - centre);
            fragClipCentre = (mvp * vec4(centre, 1.0)).zw;
            vec3 world = centre + (viewRight * fragQuad.x + viewUp * fragQuad.y) * radius;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string ImpostorFragment = """
        #version 330
        in vec2 fragQuad;
        flat in vec3 fragCentre;
        flat in float fragRadius;
        flat in vec3 fragToEye;
        flat in vec2 fragClipCentre;
        flat in vec4 fragTint;
        flat in float fragAlpha;

        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform mat4 mvp;

        """ + Lighting + """

        void main()
        {
            float r2 = dot(fragQuad, fragQuad);
            if (r2 > 1.0) discard;
            vec3 n = normalize(viewRight * fragQuad.x + viewUp * fragQuad.y + fragToEye * sqrt(1.0 - r2));
            vec3 p = fragCentre + n * fragRadius;
            // The ball's own depth, so balls that cut into each other (eyes in a cell) meet where the meshes would;
            // clip space is linear, so only the offset from the centre is projected here.
            vec2 clip = fragClipCentre + vec2(dot(vec3(mvp[0][2], mvp[1][2], mvp[2][2]), n),
                                              dot(vec3(mvp[0][3], mvp[1][3], mvp[2][3]), n)) * fragRadius;
            gl_FragDepth = clip.x / clip.y * 0.5 + 0.5;
            vec3 v = orthographic > 0.5 ? -viewForward : normalize(viewPosition - p);
            shade(n, v, fragTint, fragAlpha);
        }
        """;

    /// <summary>
    /// A ball under any scale and turn (an ellipsoid) drawn as a camera-facing quad over its bounding sphere: the
    /// fragment shader casts the view ray into the ball's own space, where it is a plain ball of radius 0.5, cuts the
    /// quad down to the hit, and lights the true surface normal (the inverse-transpose of the instance's axes).
    /// </summary>
    public const string EllipsoidVertex = QuadVertexHead + """

        // The ray through each corner, from where it starts to the quad (in world space, in the ball's space and in
        // clip space): all of them are linear across the quad, so the interpolated values are exact per pixel.
        out vec3 fragRay;
        out vec3 fragBallOrigin;
        out vec3 fragBallRay;
        out vec2 fragClipOrigin;
        out vec2 fragClipRay;
        flat out mat3 fragNormalMatrix;
        flat out vec4 fragTint;
        flat out float fragAlpha;

        """ + UnpackTint + """

        void main()
        {
            mat4 model = instanceTransform;
            unpackTint(model, fragTint, fragAlpha);
            mat3 axes = mat3(model[0].xyz, model[1].xyz, model[2].xyz);
            vec3 centre = model[3].xyz;
            // The quad is cut to the ball's own reach across the view (half of |axes^T u| along each way u) rather
            // than its bounding sphere's, so a flat or long ball leaves fewer pixels to be shaded and thrown away.
            vec2 reach = 0.5 * vec2(length(transpose(axes) * viewRight), length(transpose(axes) * viewUp));
            if (orthographic < 0.5)
            {
                // In perspective a part nearer the eye looks larger and, off the middle of the view, further out: a
                // point o off the centre c (c and o split along the view's axes; d the centre's depth) lands on the
                // quad's plane at (o.xy d - c.xy o.z) / (d + o.z) from the centre, bounded by the reaches and the
                // nearest depth. Too near to bound so: the bounding sphere's square, which always holds it.
                vec3 c = centre - viewPosition;
                float depth = dot(c, viewForward);
                float toward = 0.5 * length(transpose(axes) * viewForward);
                vec2 off = abs(vec2(dot(c, viewRight), dot(c, viewUp)));
                float radius = 0.5 * sqrt(max(max(dot(axes[0], axes[0]), dot(axes[1], axes[1])), dot(axes[2], axes[2])));
                reach = depth - toward > 0.05 * depth ? (reach * depth + off * toward) / (depth - toward) : vec2(radius);
                reach = min(reach, vec2(2.0 * radius));
            }
            vec3 world = centre + (viewRight * vertexPosition.x * reach.x + viewUp * vertexPosition.y * reach.y) * 2.0;
            // From the eye, or from well in front along the view when orthographic.
            vec3 origin = orthographic > 0.5 ? world - viewForward * 100.0 : viewPosition;
            vec3 ray = world - origin;
            mat3 toBall = inverse(axes);
            fragRay = ray;
            fragBallOrigin = toBall * (origin - centre);
            fragBallRay = toBall * ray;
            fragClipOrigin = (mvp * vec4(origin, 1.0)).zw;
            fragClipRay = (mvp * vec4(ray, 0.0)).zw;
            fragNormalMatrix = transpose(toBall);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string EllipsoidFragment = """
        #version 330
        in vec3 fragRay;
        in vec3 fragBallOrigin;
        in vec3 fragBallRay;
        in vec2 fragClipOrigin;
        in vec2 fragClipRay;
        flat in mat3 fragNormalMatrix;
        flat in vec4 fragTint;
        flat in float fragAlpha;

        """ + Lighting + """

        void main()
        {
            // In the ball's own space the ellipsoid is a ball of radius 0.5: solve |o + t d| = 0.5 for the near hit.
            vec3 o = fragBallOrigin, d = fragBallRay;
            float a = dot(d, d), b = dot(o, d), c = dot(o, o) - 0.25;
            float disc = b * b - a * c;
            if (disc < 0.0) discard;
            float t = (-b - sqrt(disc)) / a;
            vec3 n = normalize(fragNormalMatrix * (o + d * t));
            vec2 clip = fragClipOrigin + fragClipRay * t;
            gl_FragDepth = clip.x / clip.y * 0.5 + 0.5;
            // The hit lies on the ray from the eye, so the way back to the eye is the ray reversed.
            shade(n, normalize(-fragRay), fragTint, fragAlpha);
        }
        """;
}
