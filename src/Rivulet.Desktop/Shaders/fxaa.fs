#version 330
// Luma edge anti-aliasing over the finished 3D frame. Five point reads find the edge and its
// direction; flat pixels stop there. Edge pixels blend up to four bilinear reads along the edge.
// Built with EDGE_MARK it is the edge test alone: it draws only the pixels that may need the filter
// (into the stencil) and discards the rest.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform vec4 veil; // a popup's dimmer, blended over the result here instead of in a pass of its own
out vec4 finalColor;

vec4 veiled(vec3 c) { return vec4(mix(c, veil.rgb, veil.a), 1.0); }

// Below this contrast nothing is touched, so flat colour and soft shading keep their sharpness.
const float EdgeAbsolute = 1.0 / 24.0;
const float EdgeRelative = 1.0 / 8.0;
// Longest reach along an edge, in texels; longer smooths shallower steps but blurs thin lines more.
const float MaxReach = 8.0;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    // The detection reads land on texel centres: fetching them unfiltered is much cheaper on a
    // software rasteriser than a bilinear read.
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 p = ivec2(fragTexCoord / texelSize);
    vec3 centre = texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb;
    float lc = luma(centre);
    float tl = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb);
    float tr = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb);
    float bl = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb);
    float br = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb);

    float lo = min(lc, min(min(tl, tr), min(bl, br)));
    float hi = max(lc, max(max(tl, tr), max(bl, br)));
#ifdef EDGE_MARK
    // The marks stand for frames to come, where the water has moved on: half the contrast marks a pixel.
    if (hi - lo < 0.5 * max(EdgeAbsolute, hi * EdgeRelative))
#else
    if (hi - lo < max(EdgeAbsolute, hi * EdgeRelative))
#endif
    {
#ifdef EDGE_MARK
        discard;
#endif
        finalColor = veiled(centre);
        return;
    }
#ifdef EDGE_MARK
    finalColor = vec4(1.0);
    return;
#endif

    // The luma gradient across the corners points across the edge; turned a quarter it runs along it.
    vec2 along = vec2((bl + br) - (tl + tr), (tl + bl) - (tr + br));
    // Scale so the shorter axis is one texel: near-axis edges reach far, diagonal ones stay short.
    // The floor keeps noise in dark or flat areas from blowing the step up.
    float damp = max((tl + tr + bl + br) * (0.25 / 8.0), 1.0 / 128.0);
    along *= 1.0 / (min(abs(along.x), abs(along.y)) + damp);
    along = clamp(along, vec2(-MaxReach), vec2(MaxReach)) * texelSize;

    vec3 near = 0.5 * (texture(texture0, fragTexCoord - along * (1.0 / 6.0)).rgb
                     + texture(texture0, fragTexCoord + along * (1.0 / 6.0)).rgb);
    vec3 far = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - along * 0.5).rgb
                                  + texture(texture0, fragTexCoord + along * 0.5).rgb);
    // A wide blend that leaves the local range has crossed into another edge: keep the narrow one.
    float lf = luma(far);
    finalColor = veiled((lf < lo || lf > hi) ? near : far);
}
